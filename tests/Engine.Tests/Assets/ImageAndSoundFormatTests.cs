/*
 * Checks that images and sounds in several file formats decode to known content. The image
 * fixtures hold one 5 × 5 picture, given as a formula by Expected, so the decoded pixels can be
 * compared without a second decoder. Short Ogg clips come back as samples in memory and long ones
 * as a stream, so the sound tests measure peak and energy instead of comparing sample by sample.
 * Only the last test needs an AssetFixture, because it goes through the resource folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Tests.Assets;

/// <summary>
/// Images and sounds in the formats authors bring, from small files made by other tools: interlaced
/// PNG in 8 and 16 bits, BMP and TGA written byte by byte, JPEG from a reference encoder, Ogg Vorbis from
/// a reference encoder (a half-second stereo tone and a twelve-second mono one).
/// </summary>
public class ImageAndSoundFormatTests
{
    /// <summary>
    /// Read from the test's output folder, so the fixture files must be copied there by the build.
    /// </summary>
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    /// <summary>The 5 × 5 picture in every image fixture: pixel (x, y), top row first.</summary>
    static (int R, int G, int B, int A) Expected(int x, int y) => (x * 50, y * 60, (x + y) * 20, 255 - x * 10);

    [Theory]
    [InlineData("interlaced-rgba.png", 0, true)]
    [InlineData("rgb24.bmp", 0, false)]
    [InlineData("rgba32.tga", 0, true)]
    [InlineData("baseline.jpg", 6, false)]
    [InlineData("progressive.jpg", 6, false)]
    public void EachFormatDecodesToTheSamePicture(string file, int tolerance, bool hasAlpha)
    {
        // Despite its name, PngDecoder takes all these formats. It gets no file name, so it has to
        // tell them apart by their bytes.
        var t = PngDecoder.Decode(Fixture(file));
        Assert.Equal((5, 5), (t.Width, t.Height));
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
            {
                var e = Expected(x, y);
                int i = (y * 5 + x) * 4;
                // JPEG is lossy, so its colours may be off by up to 6; the other formats must
                // match exactly. Alpha is compared exactly in each case and is 255 where the
                // format has none.
                Assert.InRange(t.Pixels[i], e.R - tolerance, e.R + tolerance);
                Assert.InRange(t.Pixels[i + 1], e.G - tolerance, e.G + tolerance);
                Assert.InRange(t.Pixels[i + 2], e.B - tolerance, e.B + tolerance);
                Assert.Equal(hasAlpha ? e.A : 255, t.Pixels[i + 3]);
            }
    }

    [Fact]
    public void SixteenBitGreyWithAlphaIsBroughtToEightBits()
    {
        var t = PngDecoder.Decode(Fixture("interlaced-ga16.png"));
        for (int x = 0; x < 5; x++)
        {
            // Looks at row 3 only, where grey is x × 50 and alpha 255 - x × 10: the pixel at x = 2
            // must be 100, 100, 100, 235.
            int i = (3 * 5 + x) * 4;
            Assert.Equal([(byte)(x * 50), (byte)(x * 50), (byte)(x * 50), (byte)(255 - x * 10)], t.Pixels[i..(i + 4)]);
        }
    }

    [Fact]
    public void DamagedRefusedAndOversizedImagesAreInvalidData()
    {
        var jpg = Fixture("baseline.jpg");
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(jpg[..40]));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a\x05\0\x05\0\0\0\0"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(new byte[64]));
        // A well-formed PNG that claims 100,000 pixels a side is refused before anything that size is allocated.
        var huge = AssetFixture.Png(3, 2, new byte[24]);
        // Width and height are at 16 and 20, after the 8-byte signature and the chunk's length and
        // type. Four bytes a pixel would come to 40 GB.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
        // Taken after the test file is built, so only the decoder and the exception count towards
        // the 1 MiB allowed. The counter covers this thread alone, where Decode is called.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(huge));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("outside 1 to 8192", e.Message);
    }

    [Fact]
    public void AShortOggClipIsDecodedWhole()
    {
        var clip = OggDecoder.Decode(Fixture("tone-short.ogg"));
        Assert.False(clip.IsStreamed);
        Assert.Equal((2, 22050), (clip.Channels, clip.SampleRate));
        // Compared to 2 decimals: half a second at 22,050 Hz is about 11,025 frames.
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.Equal(clip.Frames * 2, clip.Samples.Length);
        // The right channel is the left one negated; the tone's peak is 12,000 of 32,768.
        var middle = clip.Samples.AsSpan(2000 * 2, 400 * 2);
        float peak = 0, mirror = 0;
        // Steps over whole frames: even indexes are left, odd ones right. Opposite channels add up
        // to 0, and 0.05 leaves room for lossy coding. The expected peak is 12,000 / 32,768 =
        // 0.366.
        for (int i = 0; i < middle.Length; i += 2)
        {
            peak = MathF.Max(peak, middle[i]);
            mirror = MathF.Max(mirror, MathF.Abs(middle[i] + middle[i + 1]));
        }
        Assert.InRange(peak, 0.30f, 0.42f);
        Assert.True(mirror < 0.05f, $"channels differ by {mirror}");
    }

    [Fact]
    public void ALongOggClipIsStreamedAndReadsTheSameEachTime()
    {
        var clip = OggDecoder.Decode(Fixture("tone-long.ogg"));
        Assert.True(clip.IsStreamed);
        Assert.Empty(clip.Samples);
        Assert.Equal((1, 11025), (clip.Channels, clip.SampleRate));
        Assert.Equal(12f, clip.Length, 2);
        using var stream = clip.OpenStream();
        var buffer = new float[4096];
        (long Count, double Energy) ReadAll()
        {
            long count = 0;
            double energy = 0;
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                for (int i = 0; i < n; i++) energy += buffer[i] * buffer[i];
                count += n;
            }
            return (count, energy);
        }
        var first = ReadAll();
        // Frames and samples are the same number here because the clip is mono.
        Assert.Equal(clip.Frames, first.Count);
        Assert.InRange(Math.Sqrt(first.Energy / first.Count), 0.22, 0.30); // a sine of peak 0.366 has RMS 0.259
        // Without this the second pass would start at the end and count 0 samples.
        stream.Rewind();
        // The summed energy is compared with no tolerance, so both passes must decode to the same
        // values.
        Assert.Equal(first, ReadAll());
    }

    [Fact]
    public void DamagedOggIsInvalidData()
    {
        var ogg = Fixture("tone-short.ogg");
        // Cut off after 60 bytes; the next input has the right first four letters but no valid
        // page, and the last is another format altogether.
        Assert.Throws<InvalidDataException>(() => OggDecoder.Decode(ogg[..60]));
        Assert.Throws<InvalidDataException>(() => OggDecoder.Decode("OggS and then nothing of the kind"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => OggDecoder.Decode(Fixture("rgb24.bmp")));
    }

    [Fact]
    public void TheResourceFolderLoadsEachFormatByItsExtension()
    {
        // Points the resource folder at a temporary one for this test and puts the old one back on
        // disposal.
        using var f = new AssetFixture();
        f.Write("art/stone.jpg", Fixture("baseline.jpg"));
        f.Write("art/sign.tga", Fixture("rgba32.tga"));
        f.Write("sfx/theme.ogg", Fixture("tone-long.ogg"));
        // Names are given without extension, so the folder has to find the file and choose the
        // decoder from the extension it has there.
        Assert.Equal(5, ResourceFolder.Load<Texture>("art/stone")!.Width);
        Assert.Equal(5, ResourceFolder.Load<Texture>("art/sign")!.Height);
        Assert.True(ResourceFolder.Load<SoundClip>("sfx/theme")!.IsStreamed);
    }
}
