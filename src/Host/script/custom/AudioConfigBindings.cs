using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="AudioConfig"/>; the volume class crosses as its integer.</summary>
internal static class AudioConfigBindings
{
    public static void Register(LuaBinder b) => b.Type<AudioConfig>("AudioConfig")
        .Ctor(() => new AudioConfig())
        .Field("clip", x => x.clip, (x, v) => x.clip = v)
        .Field("loop", x => x.loop, (x, v) => x.loop = v)
        .Field("volume", x => (int)x.volume, (AudioConfig x, int v) => x.volume = (AudioConfig.VolumeType)v);
}
