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

/// <summary>
/// The audio output of the flow of work that installed it (a player installs its device once at start;
/// tests side by side each their own); silent until one is installed.
/// </summary>
public static class AudioOutput
{
    static readonly AsyncLocal<IAudioOutput?> current_ = new();
    static readonly IAudioOutput silent_ = new SilentAudioOutput();

    public static IAudioOutput Current
    {
        get => current_.Value ?? silent_;
        set => current_.Value = value;
    }
}
