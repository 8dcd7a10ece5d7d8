namespace Tollmire.Engine;

/// <summary>A copy of the screen: 24-bit RGB, 8 bits per channel, rows from the top.</summary>
public sealed class ScreenImage
{
    public ScreenImage(int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3)
            throw new ArgumentException($"a {width}x{height} RGB image needs {width * height * 3} bytes, not {rgb.Length}");
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public byte[] EncodePng() => PngWriter.EncodeRgb(Width, Height, Rgb);
}
