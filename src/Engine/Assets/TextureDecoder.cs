using System.Buffers.Binary;
using StbImageSharp;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Decodes images to 8-bit RGBA, top row first: PNG of every kind (every colour type and depth,
/// palettes, transparency, interlaced), JPEG (baseline and progressive), TGA and BMP, through
/// StbImageSharp. Before decoding, a PNG's chunk structure is walked (every chunk complete, an IEND at
/// the end) and the image's size is read and bounded, so a damaged or hostile file costs no large
/// allocation. Other formats the library knows (GIF, PSD, HDR, PIC) are refused. Any failure is an
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class TextureDecoder
{
    /// <summary>The longest side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var kind = KindOf(file);
        if (kind == Format.Refused) throw new InvalidDataException("not a PNG, JPEG, TGA or BMP image");
        if (kind == Format.Png) CheckPngChunks(file);
        if (kind == Format.Jpeg) CheckJpegSegments(file);
        if (kind == Format.Png) CheckSize(BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20)));
        ImageInfo? info;
        using (var stream = new MemoryStream(file, writable: false)) info = Guard(() => ImageInfo.FromStream(stream));
        if (info is not { } i) throw new InvalidDataException(kind == Format.Other ? "not a PNG, JPEG, TGA or BMP image" : $"damaged {kind} image");
        CheckSize(i.Width, i.Height);
        var image = Guard(() => ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha));
        if (image?.Data == null || image.Data.Length != (long)image.Width * image.Height * 4) throw new InvalidDataException("the image decoded to the wrong size");
        return new Texture(image.Width, image.Height, image.Data);
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"image size {width}×{height} is outside 1 to {MaxSide} pixels a side");
    }

    enum Format { Png, Jpeg, Bmp, Other, Refused }

    static Format KindOf(byte[] f)
    {
        if (f.Length < 8) return Format.Refused;
        if (f.AsSpan(0, 8).SequenceEqual(PngSignature)) return Format.Png;
        if (f[0] == 0xFF && f[1] == 0xD8 && f[2] == 0xFF) return Format.Jpeg;
        if (f[0] == 'B' && f[1] == 'M') return Format.Bmp;
        if (f.AsSpan(0, 4).SequenceEqual("GIF8"u8) || f.AsSpan(0, 4).SequenceEqual("8BPS"u8) || f[0] == '#' || f.AsSpan(0, 4).SequenceEqual((ReadOnlySpan<byte>)[0x53, 0x80, 0xF6, 0x34]))
            return Format.Refused;
        return Format.Other; // TGA has no signature: the library's own check decides
    }

    static void CheckPngChunks(byte[] file)
    {
        if (file.Length < 33 || !file.AsSpan(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("PNG file does not start with its header");
        int pos = 8;
        while (true)
        {
            if (pos + 12 > file.Length) throw new InvalidDataException("PNG file is truncated");
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            if (length < 0 || pos + 12 + (long)length > file.Length) throw new InvalidDataException("PNG chunk is truncated");
            bool end = file.AsSpan(pos + 4, 4).SequenceEqual("IEND"u8);
            pos += 12 + length;
            if (end) return;
        }
    }

    /// <summary>
    /// A JPEG's segments, marker by marker up to the end-of-image marker, each one whole. The library
    /// reads past the end of a file as zeros and can then look for a marker forever, so a segment that
    /// runs past the end (one damaged length byte does it) is refused before decoding.
    /// </summary>
    static void CheckJpegSegments(byte[] f)
    {
        int pos = 2;
        while (true)
        {
            if (pos + 2 > f.Length) throw new InvalidDataException("JPEG file is truncated");
            if (f[pos] != 0xFF) throw new InvalidDataException("JPEG segment does not start with a marker");
            byte marker = f[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // a fill byte before a marker
            pos += 2;
            if (marker == 0xD9) return; // end of image
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // markers without a segment
            if (pos + 2 > f.Length) throw new InvalidDataException("JPEG file is truncated");
            int length = f[pos] << 8 | f[pos + 1];
            if (length < 2 || pos + length > f.Length) throw new InvalidDataException("JPEG segment runs past the end of the file");
            pos += length;
            if (marker == 0xDA) pos = AfterScan(f, pos);
        }
    }

    /// <summary>Where a scan's entropy-coded data ends: at the next marker (0xFF not followed by a stuffed 0 or a restart).</summary>
    static int AfterScan(byte[] f, int pos)
    {
        for (; pos + 1 < f.Length; pos++)
            if (f[pos] == 0xFF && f[pos + 1] != 0 && f[pos + 1] is not (>= 0xD0 and <= 0xD7)) return pos;
        throw new InvalidDataException("JPEG scan data is truncated");
    }

    /// <summary>The library reports damage by exceptions of several kinds (or by a null result); all become invalid data.</summary>
    static T Guard<T>(Func<T> decode)
    {
        try { return decode(); }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException("damaged image: " + e.Message, e);
        }
    }
}
