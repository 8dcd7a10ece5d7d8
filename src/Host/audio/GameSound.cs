using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Host.Audio;

/// <summary>
/// Plays a registered sound by define name when its control is pressed or toggled, or each time it is
/// shown (<see cref="autoPlay"/>). Its statics are the global play hook and the global mute switch.
/// </summary>
public sealed class GameSound : Component
{
    public string soundDefine = "";
    public string soundDefine2 = "";
    public bool autoPlay;

    /// <summary>The global play hook; the audio manager installs its play by define name.</summary>
    public static Action<string>? Play;

    /// <summary>The global mute switch, read each time a sound starts.</summary>
    public static bool mute;

    public void PlaySound()
    {
        if (string.IsNullOrEmpty(soundDefine)) return;
        Play?.Invoke(soundDefine);
    }

    public void SwitchPlaySound(bool isOn)
    {
        var define = isOn ? soundDefine : soundDefine2;
        if (string.IsNullOrEmpty(define)) return;
        Play?.Invoke(define);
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
