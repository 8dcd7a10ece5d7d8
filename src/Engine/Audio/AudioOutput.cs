using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Audio;

/// <summary>
/// Where sounding voices go. Audio sources keep the timing themselves (play position, end of clip,
/// pause); an output only renders what they start and stop, so sound logic behaves the same on every output.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice of <paramref name="clip"/> from its beginning; returns its handle.</summary>
    int Start(SoundClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
}

/// <summary>Renders nothing: the output of headless players and of machines without a sound device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    int next_;

    public int Start(SoundClip clip, float volume, bool loop) => ++next_;
    public void Stop(int voice) { }
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
}

/// <summary>The current world's audio output; silent until a player installs a device.</summary>
public static class AudioOutput
{
    public static IAudioOutput Current
    {
        get => World.Current.Sound.Output;
        set => World.Current.Sound.Output = value;
    }
}

/// <summary>What the sources of one world play through: the output, and the listener's pause and volume.</summary>
internal sealed class AudioState
{
    public IAudioOutput Output = new SilentAudioOutput();
    public bool Pause;
    public float Volume = 1f;
}
