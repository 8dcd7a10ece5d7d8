using Tollmire.Engine;
using Tollmire.Host.Audio;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="AudioManager"/>, and of the sound component that plays through it.</summary>
internal static class AudioManagerBindings
{
    public static void Register(LuaBinder b)
    {
        Manager(b);
        // A component that scripts add by kind name ("GameSound") and set up by its fields.
        b.Type<GameSound>("GameSound").Base<Component>()
            .Field("soundDefine", x => x.soundDefine, (x, v) => x.soundDefine = v ?? "")
            .Field("soundDefine2", x => x.soundDefine2, (x, v) => x.soundDefine2 = v ?? "")
            .Field("autoPlay", x => x.autoPlay, (x, v) => x.autoPlay = v)
            .Method("PlaySound", x => x.PlaySound())
            .Method("SwitchPlaySound", (GameSound x, bool isOn) => x.SwitchPlaySound(isOn));
    }

    static void Manager(LuaBinder b) => b.Type<AudioManager>("AudioManager")
        // The manager is one per game: constructing one gives that one.
        .Ctor(() => AudioManager.Instance)
        // Numbers before texts: a text form would also take a number.
        .Static("Play", (int id) => AudioManager.Play(id))
        .Static("Play", (string define) => AudioManager.Play(define))
        .Static("Play", (int id, Action<int>? callback) => AudioManager.Play(id, callback))
        .Static("Play", (string define, Action<int>? callback) => AudioManager.Play(define, callback))
        .Static("Stop", (int id) => AudioManager.Stop(id))
        .Static("RegisterConfig", (int id, string define, string resPath, bool cache, bool ignorePause) => AudioManager.RegisterConfig(id, define, resPath, cache, ignorePause))
        .Static("SetVolumeLevel", (int index, float volume) => AudioManager.SetVolumeLevel(index, volume))
        .Static("GetVolumeLevel", (int index) => AudioManager.GetVolumeLevel(index))
        .Static("Mute", (bool mute) => AudioManager.Mute(mute))
        .StaticReadOnly("Instance", () => AudioManager.Instance)
        .Field("objectContainer", x => x.objectContainer, (x, v) => x.objectContainer = v);
}
