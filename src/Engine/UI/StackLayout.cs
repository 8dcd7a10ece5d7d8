using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// Lines up the active child rectangles one after another from the top (vertical) or from the left
/// (horizontal), with padding and spacing, aligned inside the rectangle. Children keep their sizes
/// unless <see cref="StretchChildren"/> fits them to the cross axis; <see cref="FitContent"/> sizes the
/// rectangle to its children along the main axis.
/// </summary>
public abstract class StackLayout : Component, ILayoutArranger
{
    readonly List<UIRect> children_ = [];

    public UIPadding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAlign ChildAlignment { get; set; } = TextAlign.TopLeft;
    public bool StretchChildren { get; set; }
    public bool FitContent { get; set; }

    protected abstract bool IsVertical { get; }

    public void Arrange()
    {
        var rect = UIRect.Of(SceneObject);
        CollectChildren(Transform, children_);
        int main = IsVertical ? 1 : 0, cross = 1 - main;
        float padStart = IsVertical ? Padding.top : Padding.left;
        float padMain = IsVertical ? Padding.Vertical : Padding.Horizontal;
        float padCrossStart = IsVertical ? Padding.left : Padding.top;
        float padCross = IsVertical ? Padding.Horizontal : Padding.Vertical;

        float total = 0;
        foreach (var c in children_) total += c.Size[main];
        total += Spacing * Math.Max(0, children_.Count - 1);
        if (FitContent)
        {
            var size = rect.Size;
            size[main] = total + padMain;
            rect.Size = size;
        }
        var own = rect.Size;
        var (ax, ayTop) = Layout.Factors(ChildAlignment);
        float mainAlign = IsVertical ? ayTop : ax, crossAlign = IsVertical ? ax : ayTop;
        float cursor = padStart + Math.Max(0, own[main] - padMain - total) * mainAlign;
        float innerCross = own[cross] - padCross;

        foreach (var c in children_)
        {
            var size = c.Size;
            if (StretchChildren) size[cross] = innerCross;
            float crossAt = padCrossStart + (innerCross - size[cross]) * crossAlign;
            var topLeft = IsVertical ? new Vector2(crossAt, -cursor) : new Vector2(cursor, -crossAt);
            PlaceFromTopLeft(c, topLeft, size);
            cursor += size[main] + Spacing;
        }
        children_.Clear();
    }

    internal static void CollectChildren(Transform t, List<UIRect> into)
    {
        into.Clear();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            if (obj.ActiveFlag && obj.GetComponent<UIRect>() is { } r) into.Add(r);
        }
    }

    /// <summary>Anchors a child at the parent's top-left corner and puts its own top-left corner at <paramref name="topLeft"/>.</summary>
    internal static void PlaceFromTopLeft(UIRect child, Vector2 topLeft, Vector2 size)
    {
        var corner = new Vector2(0, 1);
        if (child.AnchorMin != corner || child.AnchorMax != corner) child.SetAnchors(corner, corner);
        if (child.AnchoredSize != size) child.AnchoredSize = size;
        var position = topLeft + new Vector2(child.Pivot.X * size.X, -(1 - child.Pivot.Y) * size.Y);
        if (child.AnchoredPosition != position) child.AnchoredPosition = position;
    }

    protected internal override void OnLateFrame() => Arrange();
}

/// <summary>Children one below the other, from the top.</summary>
public sealed class VerticalLayout : StackLayout
{
    protected override bool IsVertical => true;
}

/// <summary>Children side by side, from the left.</summary>
public sealed class HorizontalLayout : StackLayout
{
    protected override bool IsVertical => false;
}
