using System.Numerics;

namespace Tollmire.Engine.Rendering;

/// <summary>A picture to draw: a PNG texture by resource path, shown <see cref="Size"/> world units across.</summary>
public sealed class Sprite(string name, string texturePath, Vector2 size)
{
    public string Name { get; } = name;

    /// <summary>The texture file, relative to the resource folder.</summary>
    public string TexturePath { get; } = texturePath;

    public Vector2 Size { get; set; } = size;

    /// <summary>The point of the picture placed at the transform: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public override string ToString() => Name;
}
