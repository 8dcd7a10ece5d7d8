namespace Tollmire.Engine.Assets;

/// <summary>
/// An image decoded from PNG into 8-bit RGBA, rows top to bottom. The window backend uploads it
/// on first draw and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture(int width, int height, byte[] rgba) : Asset
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = rgba;
    public object? BackendHandle { get; set; }
}
