namespace Tollmire.Engine.Audio;

/// <summary>
/// A sound: interleaved samples from -1 to 1 at <see cref="SampleRate"/>, or only a length for a clip made
/// without samples (the silent output needs nothing else). Read from WAV files with <see cref="FromWav"/>.
/// </summary>
public sealed class AudioClip
{
    AudioClip(string name, float length, float[]? samples, int channels, int sampleRate)
    {
        Name = name;
        Length = length;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public float[]? Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Opaque data of the audio output for this clip (a loaded device sound).</summary>
    public object? OutputData { get; set; }

    /// <summary>A clip of the given length without samples.</summary>
    public static AudioClip WithLength(string name, float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "A clip length must be 0 or more seconds");
        return new(name, seconds, null, 1, 44100);
    }

    public static AudioClip FromSamples(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || sampleRate < 1) throw new ArgumentException("A clip needs at least one channel and a positive sample rate");
        return new(name, samples.Length / channels / (float)sampleRate, samples, channels, sampleRate);
    }

    /// <summary>Reads a RIFF WAV file of 8- or 16-bit integer or 32-bit float samples; null when it is not one.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> file, out string? error)
    {
        var samples = WavReader.Read(file, out int channels, out int rate, out error);
        return samples == null ? null : FromSamples(name, samples, channels, rate);
    }

    public override string ToString() => Name;
}
