namespace Tollmire.Engine.UI;

/// <summary>
/// An image for user-interface drawing: a resource path the window backend loads, or RGBA pixels
/// made in code. <see cref="Version"/> grows when the pixels change so the backend re-uploads them.
/// </summary>
public sealed class UITexture
{
    public UITexture(string path, int width, int height) { Path = path; Width = width; Height = height; }

    public UITexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        Path = ""; Width = width; Height = height; Pixels = rgba;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Tells the backend that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;
}

/// <summary>A region of a texture, in pixels from its top-left corner.</summary>
public sealed class Sprite(UITexture texture, RectArea region)
{
    public Sprite(UITexture texture) : this(texture, new RectArea(0, 0, texture.Width, texture.Height)) { }

    public UITexture Texture { get; } = texture;
    public RectArea Region { get; } = region;
    public string Name { get; init; } = "";
}
