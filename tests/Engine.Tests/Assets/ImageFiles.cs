using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Tollmire.Engine.Tests.Assets;

/// <summary>
/// Image files written from code, straight from their format descriptions, for the decoder tests:
/// PNG of any colour type, bit depth and interlace, BMP and TGA.
/// </summary>
static class ImageFiles
{
    /// <summary>
    /// A PNG whose pixel (x, y) has the samples <paramref name="samples"/> gives, already at
    /// <paramref name="depth"/> bits (palette indices for colour type 3); every row unfiltered.
    /// </summary>
    public static byte[] Png(int width, int height, int colorType, int depth, Func<int, int, int[]> samples,
        bool interlaced = false, byte[]? palette = null, byte[]? transparency = null)
    {
        using var raw = new MemoryStream();
        if (interlaced)
            foreach (var (x0, y0, dx, dy) in Adam7) WritePass(raw, width, height, depth, samples, x0, y0, dx, dy);
        else WritePass(raw, width, height, depth, samples, 0, 0, 1, 1);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        if (palette != null) Chunk(png, "PLTE", palette);
        if (transparency != null) Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>One (sub)image: its rows, each a filter byte of 0 and the samples packed high bits first.</summary>
    static void WritePass(Stream raw, int width, int height, int depth, Func<int, int, int[]> samples, int x0, int y0, int dx, int dy)
    {
        if (x0 >= width || y0 >= height) return; // an empty pass has no rows at all
        for (int y = y0; y < height; y += dy)
        {
            raw.WriteByte(0);
            int bits = 0, pending = 0;
            for (int x = x0; x < width; x += dx)
                foreach (int s in samples(x, y))
                {
                    if (depth == 16) { raw.WriteByte((byte)(s >> 8)); raw.WriteByte((byte)s); continue; }
                    pending = pending << depth | s;
                    bits += depth;
                    if (bits == 8) { raw.WriteByte((byte)pending); bits = pending = 0; }
                }
            if (bits > 0) raw.WriteByte((byte)(pending << (8 - bits)));
        }
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.HashToUInt32(typed));
        s.Write(n);
    }

    /// <summary>A 24-bit BMP of RGBA pixels (alpha dropped), stored bottom row first with rows padded to 4 bytes.</summary>
    public static byte[] Bmp(int width, int height, byte[] rgba)
    {
        int stride = (width * 3 + 3) & ~3;
        var file = new byte[54 + stride * height];
        "BM"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(2), file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(28), 24);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(34), stride * height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int src = (y * width + x) * 4, dst = 54 + (height - 1 - y) * stride + x * 3;
                (file[dst], file[dst + 1], file[dst + 2]) = (rgba[src + 2], rgba[src + 1], rgba[src]);
            }
        return file;
    }

    /// <summary>An uncompressed 32-bit TGA of RGBA pixels, stored top row first or (the format's default) bottom row first.</summary>
    public static byte[] Tga(int width, int height, byte[] rgba, bool topFirst)
    {
        var file = new byte[18 + width * height * 4];
        file[2] = 2; // uncompressed true colour
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(12), (short)width);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(14), (short)height);
        file[16] = 32;
        file[17] = (byte)(8 | (topFirst ? 0x20 : 0)); // 8 alpha bits; bit 5: rows from the top
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int src = (y * width + x) * 4, row = topFirst ? y : height - 1 - y, dst = 18 + (row * width + x) * 4;
                (file[dst], file[dst + 1], file[dst + 2], file[dst + 3]) = (rgba[src + 2], rgba[src + 1], rgba[src], rgba[src + 3]);
            }
        return file;
    }
}
