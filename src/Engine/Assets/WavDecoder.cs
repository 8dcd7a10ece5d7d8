/*
 * Turns the bytes of a WAVE file into a SoundClip of interleaved float samples. Decode checks the
 * 12-byte header, then walks the chunks in file order, keeping the format fields until it meets
 * the data chunk. It hands that chunk to Samples and returns at once, so whatever follows the data
 * is not read.
 */
using System.Buffers.Binary;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Decodes RIFF WAVE files: PCM with 8, 16, 24 or 32 bits, or 32-bit float, any channel count.
/// Anything else, and any damaged file, is an <see cref="InvalidDataException"/>.
/// </summary>
public static class WavDecoder
{
    public static SoundClip Decode(byte[] file)
    {
        var span = file.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            if (size < 0) throw new InvalidDataException("WAV chunk size is out of range");
            int body = pos + 8;
            // Bytes of this chunk that are really present; the checks below compare against it
            // before reading the body.
            int available = Math.Min(size, span.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("WAV format chunk is short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                // 0xFFFE marks the extensible layout, whose real format code is the first two
                // bytes of the subformat at offset 24, hence the 26 bytes needed.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAV data comes before its format");
                if (size > available) throw new InvalidDataException("WAV data is truncated");
                return new SoundClip(Samples(span.Slice(body, size), format, bits, channels), channels, rate);
            }
            // Chunks are aligned to even offsets, so a size of 5 advances 6 bytes past the body.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data");
    }

    static float[] Samples(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        int bytes = bits / 8;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported");
        // Rounds down to whole frames: 10 bytes of 16-bit stereo give 5 values, of which 4 are
        // kept.
        int count = data.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by half their range, so the lowest value becomes -1. 8-bit data
            // is unsigned with silence at 128; in 24-bit data the sbyte cast carries the sign, so
            // 00 00 80 gives -8388608 and thus -1. Floats pass through unclamped.
            samples[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }
}
