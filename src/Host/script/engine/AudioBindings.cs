/*
 * Exposes sound playback to scripts by registering two component types on the LuaBinder passed in.
 * AudioSource members act on the source the script holds, while AudioListener adds only static
 * fields, so one pause flag and one master volume are shared by all scripts. Register keeps no
 * state; its lambdas read and write the engine at the time of each access.
 */
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Audio;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>Audio sources and the listener (its pause and master volume are static).</summary>
public static class AudioBindings
{
    const string Ns = "Tollmire.Engine.Audio.";

    public static void Register(LuaBinder b)
    {
        // PlayOverlapping hands a nil clip on as null, and its shorter form leaves the volume
        // scale to the engine's own overload.
        b.Type<AudioSource>(Ns + "AudioSource").Base<Component>()
            .Field("clip", s => s.Clip, (s, v) => s.Clip = v)
            .Field("loop", s => s.Loop, (s, v) => s.Loop = v)
            .Field("playOnEnable", s => s.PlayOnEnable, (s, v) => s.PlayOnEnable = v)
            .Field("ignoreListenerPause", s => s.IgnoreListenerPause, (s, v) => s.IgnoreListenerPause = v)
            .Field("spatialBlend", s => s.SpatialBlend, (s, v) => s.SpatialBlend = v)
            .Field("volume", s => s.Volume, (s, v) => s.Volume = v)
            .ReadOnly("isPlaying", s => s.IsPlaying)
            .ReadOnly("time", s => s.Time)
            .Method("Play", s => s.Play())
            .Method("PlayOverlapping", (AudioSource s, SoundClip? clip) => s.PlayOverlapping(clip))
            .Method("PlayOverlapping", (AudioSource s, SoundClip? clip, float volumeScale) => s.PlayOverlapping(clip, volumeScale))
            .Method("Stop", s => s.Stop());
        b.Type<AudioListener>(Ns + "AudioListener").Base<Component>()
            .StaticField("pause", () => AudioListener.Pause, v => AudioListener.Pause = v)
            .StaticField("volume", () => AudioListener.Volume, v => AudioListener.Volume = v);
    }
}
