/*
 * Checks the RIFF header, then walks the chunks in file order until it meets the sample data. Read
 * remembers what the format chunk says and hands the data chunk to Decode, which turns it into
 * floats, still interleaved by channel. Failure is a null result with a message in error, though
 * channels and sampleRate may already be filled in by then.
 */
using System.Buffers.Binary;

namespace Tollmire.Engine.Audio;

/// <summary>Reads the samples of a RIFF WAV file (format 1, 8 or 16 bit; format 3, 32-bit float).</summary>
internal static class WavReader
{
    public static float[]? Read(ReadOnlySpan<byte> file, out int channels, out int sampleRate, out string? error)
    {
        channels = 0; sampleRate = 0;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int format = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            // Held as a long so that a size above int.MaxValue stays positive and fails the check
            // below; past that check the casts to int can't overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > file.Length - body) { error = "a chunk runs past the end of the file"; return null; }
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) { error = "the format chunk is too short"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "the data chunk comes before the format chunk"; return null; }
                return Decode(chunk, format, bits, channels, sampleRate, out error);
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a body at
            // 20 with size 5 puts the next header at 26.
            pos = body + (int)size + (int)(size & 1);
        }
        error = "no data chunk";
        return null;
    }

    static float[]? Decode(ReadOnlySpan<byte> data, int format, int bits, int channels, int rate, out string? error)
    {
        if (channels < 1 || rate < 1) { error = "bad channel count or sample rate"; return null; }
        error = null;
        switch (format, bits)
        {
            case (1, 8):
            {
                var s = new float[data.Length];
                // 8-bit samples are unsigned with silence at 128, so 0 gives -1 and 255 gives
                // about 0.992.
                for (int i = 0; i < s.Length; i++) s[i] = (data[i] - 128) / 128f;
                return s;
            }
            case (1, 16):
            {
                // Integer division drops an incomplete last sample: 5 bytes give 2 samples.
                var s = new float[data.Length / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                return s;
            }
            case (3, 32):
            {
                var s = new float[data.Length / 4];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                return s;
            }
            default:
                error = $"unsupported sample format {format} with {bits} bits";
                return null;
        }
    }
}
