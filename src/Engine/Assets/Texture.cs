namespace Tollmire.Engine.Assets;

/// <summary>
/// An image in 8-bit RGBA, rows top to bottom: decoded from a file, or made blank by code and painted
/// pixel by pixel (x from the left, y from the top). Painted pixels reach the screen at
/// <see cref="Apply"/>. The window backend uploads a texture on first draw, keeps its own handle in
/// <see cref="BackendHandle"/>, and uploads it again when <see cref="Version"/> has changed (into a new
/// handle when a replaced texture changed its size).
/// </summary>
public sealed class Texture(int width, int height, byte[] rgba) : Asset
{
    /// <summary>The longest side a texture made by code may have.</summary>
    public const int MaxSide = 8192;

    /// <summary>A blank texture, every pixel clear.</summary>
    public Texture(int width, int height) : this(Side(width, nameof(width)), Side(height, nameof(height)), new byte[width * height * 4]) { }

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public byte[] Pixels { get; private set; } = rgba;
    public object? BackendHandle { get; set; }

    /// <summary>Grows with each <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        int at = Offset(x, y);
        return new Color(Pixels[at] / 255f, Pixels[at + 1] / 255f, Pixels[at + 2] / 255f, Pixels[at + 3] / 255f);
    }

    /// <summary>Paints one pixel; components are clamped to 0…1.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int at = Offset(x, y);
        (Pixels[at], Pixels[at + 1], Pixels[at + 2], Pixels[at + 3]) = (Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    }

    /// <summary>Hands the painted pixels to the screen: the backend uploads them again before the next drawing.</summary>
    public void Apply() => Version++;

    /// <summary>Takes a newer decoding's pixels, and size, as if they had been painted and applied.</summary>
    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not Texture texture) return false;
        (Width, Height, Pixels) = (texture.Width, texture.Height, texture.Pixels);
        Apply();
        return true;
    }

    int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"the pixel ({x}, {y}) is outside the {Width}×{Height} texture{(string.IsNullOrEmpty(Name) ? "" : " " + Name)}");
        return (y * Width + x) * 4;
    }

    static byte Byte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1) * 255f + 0.5f);

    static int Side(int n, string name) => n is >= 1 and <= MaxSide ? n
        : throw new ArgumentOutOfRangeException(name, $"a texture's {name} must be from 1 to {MaxSide}, not {n}");
}
