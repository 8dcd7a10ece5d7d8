using System.Buffers.Binary;
using System.IO.Compression;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Decodes PNG images to 8-bit RGBA: every colour type, bit depths 1 to 16, palette transparency,
/// non-interlaced. Anything else, and any damaged file, is an <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    const long MaxDeflateRatio = 1032;

    public static Texture Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, depth = 0, colorType = 0;
        byte[]? palette = null, alphaTable = null;
        using var idat = new MemoryStream();
        int pos = 8;
        while (true)
        {
            if (pos + 12 > file.Length) throw new InvalidDataException("PNG file is truncated");
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            if (length < 0 || pos + 12 + (long)length > file.Length) throw new InvalidDataException("PNG chunk is truncated");
            var type = file.AsSpan(pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("PNG header is short");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                if (data[12] != 0) throw new InvalidDataException("interlaced PNG files are not supported");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) alphaTable = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) throw new InvalidDataException("PNG size is out of range");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("unknown PNG colour type") };
        if (depth is not (1 or 2 or 4 or 8 or 16) || (depth < 8 && colorType is not (0 or 3)) || (depth == 16 && colorType == 3))
            throw new InvalidDataException("unsupported PNG bit depth");
        if (colorType == 3 && palette == null) throw new InvalidDataException("PNG palette is missing");

        int bitsPerPixel = channels * depth;
        int stride = (width * bitsPerPixel + 7) / 8;
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        long expected = (long)(stride + 1) * height;
        // Deflate packs at most 258 bytes into 2 bits: image data that short cannot hold an image that
        // large, so a tiny damaged file never makes the decoder take hundreds of megabytes.
        if (expected > idat.Length * MaxDeflateRatio + 1024) throw new InvalidDataException("PNG image data is too short for its size");
        var raw = Inflate(idat.ToArray(), (int)expected);
        Unfilter(raw, stride, height, bytesPerPixel);
        return new Texture(width, height, ToRgba(raw, width, height, stride, depth, colorType, palette, alphaTable));
    }

    static byte[] Inflate(byte[] compressed, int expected)
    {
        var output = new byte[expected];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            z.ReadExactly(output);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            throw new InvalidDataException("PNG image data is damaged", e);
        }
        return output;
    }

    static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            var cur = raw.AsSpan(row + 1, stride);
            var prev = y == 0 ? Span<byte>.Empty : raw.AsSpan(row - stride, stride);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? cur[x - bpp] : 0;
                int b = y > 0 ? prev[x] : 0;
                int c = x >= bpp && y > 0 ? prev[x - bpp] : 0;
                cur[x] = filter switch
                {
                    0 => cur[x],
                    1 => (byte)(cur[x] + a),
                    2 => (byte)(cur[x] + b),
                    3 => (byte)(cur[x] + ((a + b) >> 1)),
                    4 => (byte)(cur[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("unknown PNG row filter"),
                };
            }
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static byte[] ToRgba(byte[] raw, int width, int height, int stride, int depth, int colorType, byte[]? palette, byte[]? alphaTable)
    {
        var rgba = new byte[width * height * 4];
        int samples = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int maxSample = (1 << Math.Min(depth, 8)) - 1;
        Span<int> s = stackalloc int[4];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                for (int i = 0; i < samples; i++) s[i] = Sample(raw, row, x * samples + i, depth);
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    case 4:
                        byte g = (byte)(s[0] * 255 / maxSample);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = colorType == 4 ? (byte)s[1] : (byte)255;
                        break;
                    case 3:
                        int index = s[0];
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index is out of range");
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        rgba[o + 3] = alphaTable != null && index < alphaTable.Length ? alphaTable[index] : (byte)255;
                        break;
                    default:
                        rgba[o] = (byte)s[0];
                        rgba[o + 1] = (byte)s[1];
                        rgba[o + 2] = (byte)s[2];
                        rgba[o + 3] = colorType == 6 ? (byte)s[3] : (byte)255;
                        break;
                }
            }
        }
        return rgba;
    }

    /// <summary>Sample <paramref name="index"/> of a row; 16-bit samples keep their high byte.</summary>
    static int Sample(byte[] raw, int row, int index, int depth)
    {
        if (depth == 8) return raw[row + index];
        if (depth == 16) return raw[row + index * 2];
        int bit = index * depth;
        return (raw[row + bit / 8] >> (8 - depth - bit % 8)) & ((1 << depth) - 1);
    }
}
