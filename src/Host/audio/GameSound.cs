using Tollmire.Engine;
using Tollmire.Engine.UI;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Audio;

/// <summary>
/// Plays a registered sound by define name when its control is pressed or toggled, or each time it is
/// shown (<see cref="autoPlay"/>). Its statics are the game's play hook and mute switch (<see cref="HostContext"/>).
/// </summary>
public sealed class GameSound : Component
{
    public string soundDefine = "";
    public string soundDefine2 = "";
    public bool autoPlay;

    /// <summary>The game's play hook: the audio manager's play by define name unless replaced.</summary>
    public static Action<string>? Play
    {
        get => HostContext.Current.PlaySound;
        set => HostContext.Current.PlaySound = value;
    }

    /// <summary>The game's mute switch, read each time a sound starts.</summary>
    public static bool mute
    {
        get => HostContext.Current.Mute;
        set => HostContext.Current.Mute = value;
    }

    public void PlaySound()
    {
        if (string.IsNullOrEmpty(soundDefine)) return;
        HostContext.Of(World).PlaySound?.Invoke(soundDefine);
    }

    public void SwitchPlaySound(bool isOn)
    {
        var define = isOn ? soundDefine : soundDefine2;
        if (string.IsNullOrEmpty(define)) return;
        HostContext.Of(World).PlaySound?.Invoke(define);
    }

    /// <summary>Listens to the object's button (pressed) or, without one, its toggle (switched).</summary>
    protected override void OnFirstActivation()
    {
        if (autoPlay) return;
        if (SceneObject.GetComponent<Button>() is { } button) button.Clicked += PlaySound;
        else if (SceneObject.GetComponent<Toggle>() is { } toggle) toggle.ValueChanged += SwitchPlaySound;
    }

    protected override void OnEnabled()
    {
        if (autoPlay) PlaySound();
    }
}
