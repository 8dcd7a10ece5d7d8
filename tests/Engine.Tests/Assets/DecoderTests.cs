/*
 * Checks the PNG and WAV decoders with files built in memory by AssetFixture, so the expected
 * values are the input itself. Damaged input is made by cutting or patching such a file and must
 * raise InvalidDataException from a decoder, while ResourceFolder.Decode returns null instead.
 */
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Tests.Assets;

public class DecoderTests
{
    /// <summary>
    /// Six pixels of 4 bytes, for a 3 × 2 image, with alpha values from 0 to 255.
    /// </summary>
    static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void PngDecodesToRgba(bool alpha, byte filter)
    {
        var texture = PngDecoder.Decode(AssetFixture.Png(3, 2, Pixels, alpha, filter));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Without an alpha channel the decoder fills in 255, so each fourth byte of the input is
        // replaced.
        var expected = alpha ? Pixels : Pixels.Select((b, i) => i % 4 == 3 ? (byte)255 : b).ToArray();
        Assert.Equal(expected, texture.Pixels);
    }

    [Fact]
    public void DamagedPngIsInvalidData()
    {
        var png = AssetFixture.Png(3, 2, Pixels);
        // Twenty bytes end inside the header, just after the width. Dropping the last 14 removes
        // the 12-byte end chunk and 2 bytes of the CRC before it.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png[..20]));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png[..^14]));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a......"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode([]));
        var huge = png.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 8000);  // IHDR width: 8000 × 2 pixels from a few bytes
        Assert.Null(ResourceFolder.Decode("huge.png", huge));
    }

    [Fact]
    public void WavDecodesSamplesAndLength()
    {
        var clip = WavDecoder.Decode(AssetFixture.Wav([0, 16384, -32768, 32767], channels: 2, rate: 8000));
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.SampleRate, clip.Frames));
        // Samples are divided by 32768, so -32768 gives exactly -1 and 32767 stays just below 1.
        // Four samples in two channels make 2 frames.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], clip.Samples);
        Assert.Equal(2 / 8000f, clip.Length);
    }

    [Fact]
    public void DamagedWavIsInvalidData()
    {
        var wav = AssetFixture.Wav(new short[100], 1, 8000);
        // The data chunk states 200 bytes but only 190 remain; the next line cuts inside the
        // format chunk.
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(wav[..^10]));
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(wav[..30]));
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("RIFF0000WAVX"u8.ToArray()));
    }
}
