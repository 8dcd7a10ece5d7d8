namespace Tollmire.Engine.Assets;

/// <summary>A sound decoded from WAV: interleaved samples in -1…1, with its channel count and rate.</summary>
public sealed class SoundClip(float[] samples, int channels, int sampleRate) : Asset
{
    public float[] Samples { get; } = samples;
    public int Channels { get; } = channels;
    public int SampleRate { get; } = sampleRate;
    public int Frames => Channels == 0 ? 0 : Samples.Length / Channels;
    public float Length => SampleRate == 0 ? 0 : (float)Frames / SampleRate;
    public object? BackendHandle { get; set; }
}
