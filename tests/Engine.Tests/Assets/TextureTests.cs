/*
 * Checks textures made in code: how colours are turned into bytes and back, how Version counts,
 * and which positions and sizes are refused.
 */
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Tests.Assets;

public class TextureTests
{
    [Fact]
    public void CodePaintsABlankTextureAndApplyingHandsItOn()
    {
        var t = new Texture(3, 2) { Name = "dots" };
        Assert.Equal((3, 2, 24), (t.Width, t.Height, t.Pixels.Length));
        Assert.Equal(Color.Clear, t.GetPixel(2, 1));
        t.SetPixel(2, 1, new Color(1, 0.5f, -1, 2)); // clamped, rounded to the nearest step
        // NaN is stored as 0, and the alpha left out here is read back as 1.
        t.SetPixel(0, 0, new Color(float.NaN, 0.2f, 0.4f));
        // Pixel (2, 1) starts at byte (1 * 3 + 2) * 4 = 20; 0.5 * 255 = 127.5 rounds to 128.
        Assert.Equal<byte>([255, 128, 0, 255], t.Pixels.AsSpan(20, 4).ToArray()); // rows from the top, x from the left
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), t.GetPixel(2, 1));
        Assert.Equal(new Color(0, 51 / 255f, 102 / 255f, 1), t.GetPixel(0, 0));

        int before = t.Version;
        t.Apply();
        t.Apply();
        // Version counts calls, not changes: the second Apply had nothing new to hand on.
        Assert.Equal(before + 2, t.Version);
    }

    /// <summary>
    /// One step past each edge. Pixel (3, 0) would land on (0, 1) in the flat array, so x needs a
    /// check of its own.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(0, -1)]
    public void PixelsOutsideTheTextureAreRefused(int x, int y)
    {
        var t = new Texture(3, 2) { Name = "dots" };
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(x, y, Color.White));
        Assert.Contains($"the pixel ({x}, {y}) is outside the 3×2 texture dots", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(x, y));
    }

    [Theory]
    [InlineData(0, 4, "width must be from 1 to 8192, not 0")]
    [InlineData(4, -2, "height must be from 1 to 8192, not -2")]
    [InlineData(8193, 1, "width must be from 1 to 8192, not 8193")]
    public void AMadeTextureNeedsASensibleSize(int width, int height, string message) =>
        Assert.Contains(message, Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height)).Message);
}
