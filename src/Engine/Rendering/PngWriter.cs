/*
 * Builds a PNG in memory from tightly packed RGB rows, top row first. EncodeRgb writes the
 * signature, then passes the header, the pixels packed by Compress and an empty end chunk to
 * WriteChunk, in the order PNG requires. A buffer shorter than width * height * 3 makes a row
 * write throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tollmire.Engine;

/// <summary>Writes 8-bit RGB images as PNG files: one IDAT chunk, no filtering, zlib at the default level.</summary>
public static class PngWriter
{
    static readonly byte[] signature_ = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] crcTable_ = MakeCrcTable();

    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        using var png = new MemoryStream();
        png.Write(signature_);
        // The last three bytes stay 0: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // colour type: RGB
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", Compress(width, height, rgb));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte[] Compress(int width, int height, byte[] rgb)
    {
        using var data = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must end before
        // data is read.
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 3;
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0);  // filter: none
                zlib.Write(rgb, y * stride, stride);
            }
        }
        return data.ToArray();
    }

    static void WriteChunk(Stream png, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the body alone, while the CRC below covers type and body.
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), body) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    /// <summary>
    /// Takes and returns the uninverted running value, so calls can be chained over several arrays.
    /// </summary>
    static uint Crc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes) crc = crcTable_[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
