namespace Tollmire.Engine.Assets;

/// <summary>
/// A sound: interleaved samples in -1…1 with its channel count and rate. A short clip is decoded
/// whole (<see cref="Samples"/>); a long one is streamed: it keeps its encoded bytes and is decoded a
/// little at a time while it plays (<see cref="OpenStream"/>), so its length costs no memory.
/// </summary>
public sealed class SoundClip : Asset
{
    long frames_;
    Func<SoundStream>? open_;

    public SoundClip(float[] samples, int channels, int sampleRate)
    {
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        frames_ = channels == 0 ? 0 : samples.Length / channels;
    }

    SoundClip(Func<SoundStream> open, int channels, int sampleRate, long frames)
    {
        Samples = [];
        Channels = channels;
        SampleRate = sampleRate;
        frames_ = frames;
        open_ = open;
    }

    /// <summary>A clip decoded while it plays; <paramref name="open"/> starts a new decoding from the beginning.</summary>
    public static SoundClip Streamed(Func<SoundStream> open, int channels, int sampleRate, long frames) =>
        new(open, channels, sampleRate, frames);

    /// <summary>The decoded samples; empty for a streamed clip.</summary>
    public float[] Samples { get; private set; }
    public int Channels { get; private set; }
    public int SampleRate { get; private set; }
    public bool IsStreamed => open_ != null;
    public int Frames => (int)Math.Min(frames_, int.MaxValue);
    public float Length => SampleRate == 0 ? 0 : (float)((double)frames_ / SampleRate);
    public object? BackendHandle { get; set; }

    /// <summary>Grows when the clip takes new content: the backend then loads it again.</summary>
    public int Version { get; private set; }

    /// <summary>Takes a newer decoding's sound; voices already playing go on with the old one.</summary>
    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not SoundClip clip) return false;
        (Samples, Channels, SampleRate, frames_, open_) = (clip.Samples, clip.Channels, clip.SampleRate, clip.frames_, clip.open_);
        Version++;
        return true;
    }

    /// <summary>The clip's samples from the beginning, read in pieces; the caller disposes it.</summary>
    public SoundStream OpenStream() => open_ != null ? open_() : new SampleArrayStream(Samples);

    sealed class SampleArrayStream(float[] samples) : SoundStream
    {
        int position_;

        public override int Read(Span<float> into)
        {
            int n = Math.Min(into.Length, samples.Length - position_);
            samples.AsSpan(position_, n).CopyTo(into);
            position_ += n;
            return n;
        }

        public override void Rewind() => position_ = 0;
    }
}

/// <summary>Interleaved samples of a clip, read in order; <see cref="Read"/> returns 0 at the end.</summary>
public abstract class SoundStream : IDisposable
{
    public abstract int Read(Span<float> into);
    public abstract void Rewind();
    public virtual void Dispose() { }
}
