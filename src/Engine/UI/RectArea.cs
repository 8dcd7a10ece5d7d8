using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>An axis-aligned rectangle: its minimum corner and its size (y up).</summary>
public readonly struct RectArea(Vector2 min, Vector2 size) : IEquatable<RectArea>
{
    public RectArea(float x, float y, float width, float height) : this(new Vector2(x, y), new Vector2(width, height)) { }

    public Vector2 Min { get; } = min;
    public Vector2 Size { get; } = size;
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public float X => Min.X;
    public float Y => Min.Y;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Inclusive of the edges, so a point on a shared edge of two cards hits both.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;

    public bool Equals(RectArea other) => Min == other.Min && Size == other.Size;
    public override bool Equals(object? obj) => obj is RectArea r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Min, Size);
    public static bool operator ==(RectArea a, RectArea b) => a.Equals(b);
    public static bool operator !=(RectArea a, RectArea b) => !a.Equals(b);
    public override string ToString() => $"(x:{X}, y:{Y}, w:{Width}, h:{Height})";
}
