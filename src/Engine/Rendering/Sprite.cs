using System.Numerics;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Rendering;

/// <summary>A picture to draw: a texture shown <see cref="Size"/> world units across.</summary>
public sealed class Sprite(string name, Texture texture, Vector2 size)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    public Vector2 Size { get; set; } = size;

    /// <summary>The point of the picture placed at the transform: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public override string ToString() => Name;
}
