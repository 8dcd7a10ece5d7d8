namespace Tollmire.Engine.UI;

/// <summary>Space inside a rectangle's four edges, in layout units.</summary>
public struct UIPadding(int left, int right, int top, int bottom)
{
    public int left = left, right = right, top = top, bottom = bottom;

    public readonly int Horizontal => left + right;
    public readonly int Vertical => top + bottom;
}
