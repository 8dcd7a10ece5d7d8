/*
 * Checks TextureDecoder.Decode from two sides: well-formed images must give exact RGBA bytes with
 * the top row first, and broken ones must end in InvalidDataException. The PNG cases pair a file
 * writer with a formula for each expected pixel in one dictionary, which a theory walks by name
 * and the damage test samples from. PNG, BMP and TGA files come from ImageFiles, while the JPEG
 * files are fixtures read from the test output folder. The refusal tests also bound memory or
 * time, so a false size or length may cost neither a large buffer nor an endless loop.
 */
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Tests.Assets;

/// <summary>
/// Images of every PNG kind written from code (colour types, bit depths, palettes with transparency,
/// interlacing at odd sizes), BMP and TGA, and damaged images of every format.
/// </summary>
public class ImageKindTests
{
    /// <summary>
    /// Fifteen pixels keep i within 0 to 14, so it fits 4 bits, i * 17 stays within a byte (238)
    /// and i * 4000 + 0x1234 within 16 bits (60660). The third Adam7 pass starts at row 4, so at
    /// this height it has no rows.
    /// </summary>
    const int W = 5, H = 3; // odd sizes: rows end mid-byte and some interlace passes are empty

    static readonly byte[] Palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 99, 199];
    static readonly byte[] PaletteAlpha = [0, 128, 200]; // the fourth entry has none: opaque

    /// <summary>
    /// Index 1 gives (0, 255, 0, 128); index 3 lies past the end of PaletteAlpha and gives (9, 99,
    /// 199, 255).
    /// </summary>
    static byte[] PaletteColor(int index) =>
        [Palette[index * 3], Palette[index * 3 + 1], Palette[index * 3 + 2], index < PaletteAlpha.Length ? PaletteAlpha[index] : (byte)255];

    /// <summary>Each PNG kind: how it is written from pixel number i, and the RGBA that pixel must decode to.</summary>
    static readonly Dictionary<string, (Func<byte[]> File, Func<int, byte[]> Expected)> PngKinds = new()
    {
        ["grey 1-bit"] = (() => Png(0, 1, i => [i % 2]), i => Grey(i % 2 * 255)),
        ["grey 2-bit interlaced"] = (() => Png(0, 2, i => [i % 4], interlaced: true), i => Grey(i % 4 * 85)),
        ["grey 4-bit"] = (() => Png(0, 4, i => [i]), i => Grey(i * 17)),
        ["grey 16-bit"] = (() => Png(0, 16, i => [i * 4000 + 0x1234]), i => Grey((i * 4000 + 0x1234) >> 8)),
        ["grey and alpha 8-bit"] = (() => Png(4, 8, i => [i * 10, 255 - i * 10]), i => [(byte)(i * 10), (byte)(i * 10), (byte)(i * 10), (byte)(255 - i * 10)]),
        ["RGB 8-bit interlaced"] = (() => Png(2, 8, i => [i * 10, 100, 255 - i * 5], interlaced: true), i => [(byte)(i * 10), 100, (byte)(255 - i * 5), 255]),
        ["RGB 16-bit"] = (() => Png(2, 16, i => [i * 4000, 65535 - i * 4000, 0x8000]), i => [(byte)(i * 4000 >> 8), (byte)((65535 - i * 4000) >> 8), 0x80, 255]),
        ["RGBA 8-bit interlaced"] = (() => Png(6, 8, i => [i * 17, 255 - i * 17, i * 3, 100 + i * 10], interlaced: true),
            i => [(byte)(i * 17), (byte)(255 - i * 17), (byte)(i * 3), (byte)(100 + i * 10)]),
        ["RGBA 16-bit interlaced"] = (() => Png(6, 16, i => [i * 4369, 0xFFFF, 0, 0x7F00], interlaced: true), i => [(byte)(i * 4369 >> 8), 255, 0, 0x7F]),
        ["palette 2-bit with transparency"] = (() => Png(3, 2, i => [i % 4], palette: true), i => PaletteColor(i % 4)),
        ["palette 8-bit interlaced"] = (() => Png(3, 8, i => [(i + 1) % 4], interlaced: true, palette: true), i => PaletteColor((i + 1) % 4)),
    };

    /// <summary>
    /// The cast keeps the low 8 bits, so callers scale the sample to 0 to 255 first: by 255 for 1
    /// bit, 85 for 2 bits and 17 for 4 bits.
    /// </summary>
    static byte[] Grey(int v) => [(byte)v, (byte)v, (byte)v, 255];

    /// <summary>
    /// Numbers the pixels row by row, so (2, 1) is pixel 7, the same order in which the expected
    /// bytes are joined.
    /// </summary>
    static byte[] Png(int colorType, int depth, Func<int, int[]> samples, bool interlaced = false, bool palette = false) =>
        ImageFiles.Png(W, H, colorType, depth, (x, y) => samples(y * W + x), interlaced,
            palette ? Palette : null, palette ? PaletteAlpha : null);

    /// <summary>
    /// Only the names go to the theory, as the cases themselves hold delegates; the test looks its
    /// case up again by name.
    /// </summary>
    public static TheoryData<string> PngKindNames => [.. PngKinds.Keys];

    [Theory]
    [MemberData(nameof(PngKindNames))]
    public void EveryPngKindDecodesToRgba(string kind)
    {
        var (file, expected) = PngKinds[kind];
        var texture = TextureDecoder.Decode(file());
        Assert.Equal((W, H), (texture.Width, texture.Height));
        // Joins the 4 bytes of pixels 0 to 14 into 60, so a wrong row order fails as surely as a
        // wrong colour.
        Assert.Equal(Enumerable.Range(0, W * H).SelectMany(expected).ToArray(), texture.Pixels);
    }

    static readonly byte[] Rgba3x2 = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];

    [Fact]
    public void BmpAndTgaDecodeToRgbaTopRowFirst()
    {
        // The BMP writer drops alpha, so every fourth byte is expected back as 255.
        var opaque = Rgba3x2.Select((b, i) => i % 4 == 3 ? (byte)255 : b).ToArray();
        Assert.Equal(opaque, TextureDecoder.Decode(ImageFiles.Bmp(3, 2, Rgba3x2)).Pixels);
        Assert.Equal(Rgba3x2, TextureDecoder.Decode(ImageFiles.Tga(3, 2, Rgba3x2, topFirst: true)).Pixels);
        Assert.Equal(Rgba3x2, TextureDecoder.Decode(ImageFiles.Tga(3, 2, Rgba3x2, topFirst: false)).Pixels);
    }

    /// <summary>
    /// Reads the file anew on each call, so a test may overwrite bytes in the array it gets.
    /// </summary>
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    [Fact]
    public void AHugeDeclaredSizeIsRefusedBeforeThePixelsAreAllocated()
    {
        // IHDR data starts at byte 16, after the 8-byte signature, the 4-byte length and the
        // 4-byte type. The chunk's checksum is left as it was, so the refusal must speak of the
        // size and not of the checksum.
        var png = ImageFiles.Png(2, 2, 0, 8, (_, _) => [0]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 10_000); // IHDR width
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 10_000); // IHDR height
        var bmp = ImageFiles.Bmp(2, 2, new byte[16]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 10_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 10_000);
        foreach (var file in new[] { png, bmp })
        {
            // Counts this thread's allocations only. At 4 bytes a pixel the declared size would
            // need 400 MB, against a limit of 1 MiB that leaves room for the exception and its
            // message.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode(file));
            Assert.Contains("outside", e.Message);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the refusal allocated pixel memory");
        }
    }

    [Fact]
    public void AJpegSegmentThatRunsPastTheEndIsRefusedInsteadOfDecodedForever()
    {
        var jpeg = Fixture("baseline.jpg");
        jpeg[4] = 0x33; // the first segment's length, now some 13 KB in a file of 704 bytes
        var e = Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode(jpeg));
        Assert.Contains("past the end", e.Message);
        Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode(Fixture("progressive.jpg")[..^2])); // no end-of-image marker
    }

    /// <summary>Each damaged image is decoded on a thread of its own, so a decoder that never returns fails the test instead of hanging it.</summary>
    [Fact]
    public void DamagedImagesOfEveryFormatAreInvalidDataAndNothingElse()
    {
        byte[][] valid =
        [
            PngKinds["RGBA 8-bit interlaced"].File(), PngKinds["palette 2-bit with transparency"].File(),
            Fixture("baseline.jpg"), Fixture("progressive.jpg"),
            ImageFiles.Bmp(3, 2, Rgba3x2), ImageFiles.Tga(3, 2, Rgba3x2, topFirst: false),
        ];
        Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode([]));
        Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode("not an image at all"u8.ToArray()));
        // The fixed seed repeats the same damage on each run, so a case number in a failure
        // message can be reproduced.
        var random = new Random(1507);
        int refused = 0;
        for (int n = 0; n < 3000; n++)
        {
            // The valid images are reused round after round, so damage goes into a copy and does
            // not pile up.
            var file = (byte[])valid[n % valid.Length].Clone();
            if (n % 3 == 0) file = file[..random.Next(file.Length)];
            else for (int k = random.Next(1, 8); k > 0; k--) file[random.Next(file.Length)] = (byte)random.Next(256);
            Exception? thrown = null;
            // The exception is caught on the thread itself, as one that escaped would end the
            // whole test process. A background thread that hangs does not keep the process alive.
            var decode = new Thread(() => { try { TextureDecoder.Decode(file); } catch (Exception e) { thrown = e; } }) { IsBackground = true };
            decode.Start();
            Assert.True(decode.Join(TimeSpan.FromSeconds(5)), $"case {n} (from fixture {n % valid.Length}) did not finish");
            // No exception is accepted too, as changed bytes can leave a decodable image. Reading
            // thrown is sound here because Join has returned true.
            Assert.True(thrown is null or InvalidDataException, $"case {n}: {thrown}");
            if (thrown != null) refused++;
        }
        // Guards the sweep itself: if nearly all of the 3000 cases decoded, the check above would
        // prove little.
        Assert.True(refused > 500, $"only {refused} damaged images were refused");
    }
}
