using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tollmire.Engine.UI;

/// <summary>
/// Base of the layouts that place their object's child rectangles (horizontal, vertical and grid).
/// Children that are switched off or carry a <see cref="LayoutElement"/> with IgnoreLayout are left out.
/// A layout arranges in the late step only when something it depends on changed since it last arranged:
/// its own settings and size, the children taking part, their sizes, pivots and layout elements, and the
/// text and font size of their labels. The check compares one number computed from all of these, so an
/// unchanged screen costs one pass over the children and no allocation.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutArranger
{
    protected readonly List<UIRect> Children = [];
    int arranged_;
    bool hasArranged_;

    public UIPadding Padding { get; set; }
    public TextAlign ChildAlignment { get; set; } = TextAlign.TopLeft;

    /// <summary>Places the children now, whether or not anything changed.</summary>
    public void Arrange()
    {
        CollectChildren(Transform, Children);
        ArrangeChildren(UIRect.Of(SceneObject));
        Children.Clear();
        arranged_ = Signature();
        hasArranged_ = true;
    }

    /// <summary>Places <see cref="Children"/> inside <paramref name="rect"/>.</summary>
    protected abstract void ArrangeChildren(UIRect rect);

    /// <summary>The layout's own settings, for the change check.</summary>
    protected abstract int SettingsSignature();

    /// <summary>True when something the arrangement depends on changed since the last one.</summary>
    public bool NeedsArrange => !hasArranged_ || Signature() != arranged_;

    protected internal override void OnLateFrame()
    {
        if (NeedsArrange) Arrange();
    }

    protected internal override void OnEnabled() => hasArranged_ = false;

    int Signature()
    {
        var hash = new HashCode();
        hash.Add(SettingsSignature());
        hash.Add(Padding.left); hash.Add(Padding.right); hash.Add(Padding.top); hash.Add(Padding.bottom);
        hash.Add(ChildAlignment);
        var own = UIRect.Of(SceneObject);
        hash.Add(own.Size);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            if (!obj.ActiveFlag || obj.GetComponent<UIRect>() is not { } r) { hash.Add(-1); continue; }
            hash.Add(r.AnchoredSize);
            hash.Add(r.Pivot);
            hash.Add(r.AnchorMin);
            hash.Add(r.AnchorMax);
            if (obj.GetComponent<LayoutElement>() is { } e) hash.Add(e.Signature());
            if (obj.GetComponent<Label>() is { } label)
            {
                hash.Add(RuntimeHelpers.GetHashCode(label.Text));
                hash.Add(label.FontSize);
            }
        }
        return hash.ToHashCode();
    }

    internal static void CollectChildren(Transform t, List<UIRect> into)
    {
        into.Clear();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            if (!obj.ActiveFlag || obj.GetComponent<UIRect>() is not { } r) continue;
            if (obj.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            into.Add(r);
        }
    }

    /// <summary>Least, preferred and flexible size of a child along an axis (0 x, 1 y).</summary>
    internal static (float min, float preferred, float flexible) SizesOf(UIRect child, int axis)
    {
        var e = child.SceneObject.GetComponent<LayoutElement>();
        float own = child.Size[axis];
        float preferred = e?.Preferred(axis) ?? -1;
        if (preferred < 0 && child.SceneObject.GetComponent<Label>() is { } label)
            preferred = axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        if (preferred < 0) preferred = own;
        float min = Math.Max(0, e?.Min(axis) ?? 0);
        float flexible = Math.Max(0, e?.Flexible(axis) ?? 0);
        return (min, Math.Max(min, preferred), flexible);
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
}
