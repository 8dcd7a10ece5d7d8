using Raylib_cs;
using Tollmire.Engine.Assets;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// One voice of a streamed clip: an audio stream of the device fed from the clip's decoder. Each
/// <see cref="Feed"/> tops up every buffer the device has played, from one buffer of samples kept for
/// the voice's life; a looping voice rewinds its decoder at the end. It is done when a non-looping
/// decoder is empty and the device has played what it was given.
/// </summary>
internal sealed unsafe class StreamedVoice : IDisposable
{
    const int FramesPerFeed = 4096;

    readonly SoundStream source_;
    readonly float[] buffer_;
    readonly int channels_;
    readonly bool loop_;
    AudioStream stream_;
    bool drained_;

    public StreamedVoice(SoundClip clip, float volume, bool loop)
    {
        channels_ = clip.Channels;
        loop_ = loop;
        source_ = clip.OpenStream();
        buffer_ = new float[FramesPerFeed * channels_];
        SetAudioStreamBufferSizeDefault(FramesPerFeed);
        stream_ = LoadAudioStream((uint)clip.SampleRate, 32, (uint)channels_);
        SetAudioStreamVolume(stream_, volume);
        Feed();
        PlayAudioStream(stream_);
    }

    public bool IsDone => drained_ && !IsAudioStreamPlaying(stream_);

    public void SetVolume(float volume) => SetAudioStreamVolume(stream_, volume);

    public void SetPaused(bool paused)
    {
        if (paused) PauseAudioStream(stream_);
        else ResumeAudioStream(stream_);
    }

    public void Feed()
    {
        while (!drained_ && IsAudioStreamProcessed(stream_))
        {
            int n = source_.Read(buffer_);
            if (n == 0 && loop_)
            {
                source_.Rewind();
                n = source_.Read(buffer_);
            }
            if (n == 0) { drained_ = true; break; }
            if (n < buffer_.Length) Array.Clear(buffer_, n, buffer_.Length - n);
            fixed (float* data = buffer_) UpdateAudioStream(stream_, data, FramesPerFeed);
        }
    }

    public void Dispose()
    {
        StopAudioStream(stream_);
        UnloadAudioStream(stream_);
        source_.Dispose();
    }
}
