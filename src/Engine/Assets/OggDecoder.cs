using NVorbis;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Decodes Ogg Vorbis sound through NVorbis. A clip of up to <see cref="StreamAboveSeconds"/> is decoded
/// whole; a longer one keeps its encoded bytes and is decoded while it plays. The headers are read (and
/// checked: 1 to 8 channels, a rate from 1 Hz to 384 kHz, a known length) at load either way; memory
/// follows what is decoded, never the length the header claims. A damaged
/// file is an <see cref="InvalidDataException"/>; damage found later in a streamed clip ends its stream
/// early with one log line.
/// </summary>
public static class OggDecoder
{
    public const float StreamAboveSeconds = 10f;

    public static SoundClip Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 4 || !file.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            long frames = reader.TotalSamples;
            if (channels is < 1 or > 8) throw new InvalidDataException($"Ogg Vorbis with {channels} channels");
            if (rate is < 1 or > 384000) throw new InvalidDataException($"Ogg Vorbis at {rate} Hz");
            if (frames <= 0) throw new InvalidDataException("Ogg Vorbis of unknown or empty length");
            if (frames > rate * (double)StreamAboveSeconds) return SoundClip.Streamed(() => new OggStream(file), channels, rate, frames);
            return new SoundClip(ReadWhole(reader, frames * channels), channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("damaged Ogg Vorbis: " + e.Message, e);
        }
    }

    /// <summary>
    /// Every sample, up to the <paramref name="declared"/> count. The buffer grows with what is decoded
    /// rather than being sized by the header: the length is the last page's word, and a damaged file of a
    /// few kilobytes could claim ten seconds at 384 kHz.
    /// </summary>
    static float[] ReadWhole(VorbisReader reader, long declared)
    {
        var samples = new float[(int)Math.Min(declared, 1 << 16)];
        int read = 0;
        while (read < declared)
        {
            if (read == samples.Length) Array.Resize(ref samples, (int)Math.Min(declared, 2L * samples.Length));
            int n = reader.ReadSamples(samples, read, samples.Length - read);
            if (n <= 0) break;
            read += n;
        }
        return read == samples.Length ? samples : samples[..read];
    }

    /// <summary>Decodes a streamed clip piece by piece.</summary>
    sealed class OggStream(byte[] file) : SoundStream
    {
        VorbisReader? reader_ = new(new MemoryStream(file, writable: false), closeOnDispose: true);

        public override int Read(Span<float> into)
        {
            if (reader_ == null) return 0;
            try { return Math.Max(0, reader_.ReadSamples(into)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[Audio] a streamed Ogg Vorbis clip is damaged and stops early: {0}", e.Message);
                Dispose();
                return 0;
            }
        }

        public override void Rewind()
        {
            Dispose();
            reader_ = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        }

        public override void Dispose()
        {
            reader_?.Dispose();
            reader_ = null;
        }
    }
}
