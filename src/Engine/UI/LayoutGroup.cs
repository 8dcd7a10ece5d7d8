using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// Base of the layouts that place their object's child rectangles (horizontal, vertical and grid).
/// Children that are switched off or carry a <see cref="LayoutElement"/> with IgnoreLayout are left out.
/// A layout arranges in the late step only when something it depends on differs from what it held when
/// it last arranged: its own settings (each setter counts a change) and size, and for each child its
/// switch, rectangle (size, pivot, anchors), layout element sizes and label (the text object and the font
/// size). The last arrangement's inputs are kept as plain values, texts by reference, and compared exactly,
/// so the check never misses a change; an unchanged screen costs one pass over the children and no
/// allocation.
/// </summary>
public abstract class LayoutGroup : UIComponent, ILayoutArranger
{
    /// <summary>What one child looked like to the last arrangement.</summary>
    struct ChildState
    {
        public UIRect? Rect;
        public bool Active, Ignored;
        public Vector2 Size, Pivot, AnchorMin, AnchorMax;
        public LayoutElement? Element;
        public float MinWidth, MinHeight, PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight;
        public Label? Label;
        public int TextVersion;
        public float FontSize;
    }

    protected List<UIRect> Children { get; private set; } = [];
    ChildState[] arranged_ = [];
    int arrangedCount_ = -1; // -1: never arranged
    Vector2 arrangedSize_;
    int settings_, arrangedSettings_;
    UIPadding padding_;
    TextAlign childAlignment_ = TextAlign.TopLeft;

    public UIPadding Padding { get => padding_; set { padding_ = value; SettingsChanged(); } }
    public TextAlign ChildAlignment { get => childAlignment_; set { childAlignment_ = value; SettingsChanged(); } }

    /// <summary>Subclasses call this from every setter of a setting that changes the arrangement.</summary>
    protected void SettingsChanged() => settings_++;

    /// <summary>Places the children now, whether or not anything changed.</summary>
    public void Arrange()
    {
        CollectChildren(Transform, Children);
        ArrangeChildren(UIRect.Of(SceneObject));
        Children.Clear();
        Record();
    }

    /// <summary>Places <see cref="Children"/> inside <paramref name="rect"/>.</summary>
    protected abstract void ArrangeChildren(UIRect rect);

    /// <summary>True when something the arrangement depends on changed since the last one.</summary>
    public bool NeedsArrange
    {
        get
        {
            if (arrangedCount_ < 0 || settings_ != arrangedSettings_ || UIRect.Of(SceneObject).Size != arrangedSize_) return true;
            var children = Transform.Children;
            if (children.Count != arrangedCount_) return true;
            for (int i = 0; i < children.Count; i++)
                if (!Same(arranged_[i], children[i].SceneObject)) return true;
            return false;
        }
    }

    protected internal override void OnLateFrame()
    {
        if (NeedsArrange) Arrange();
    }

    protected internal override void OnEnabled() => arrangedCount_ = -1;

    protected internal override void OnCloned(CloneContext context)
    {
        // The copy arranges its own children: nothing of the original's lists is shared.
        Children = [];
        arranged_ = [];
        arrangedCount_ = -1;
    }

    void Record()
    {
        var children = Transform.Children;
        if (arranged_.Length < children.Count) arranged_ = new ChildState[Math.Max(children.Count, arranged_.Length * 2)];
        for (int i = 0; i < children.Count; i++) arranged_[i] = StateOf(children[i].SceneObject);
        for (int i = children.Count; i < arranged_.Length && arranged_[i].Rect != null; i++) arranged_[i] = default; // let go of removed children
        arrangedCount_ = children.Count;
        arrangedSize_ = UIRect.Of(SceneObject).Size;
        arrangedSettings_ = settings_;
    }

    static ChildState StateOf(SceneObject obj)
    {
        var s = new ChildState { Rect = obj.GetComponent<UIRect>(), Active = obj.ActiveFlag };
        if (s.Rect == null) return s;
        (s.Size, s.Pivot, s.AnchorMin, s.AnchorMax) = (s.Rect.AnchoredSize, s.Rect.Pivot, s.Rect.AnchorMin, s.Rect.AnchorMax);
        if (obj.GetComponent<LayoutElement>() is { } e)
        {
            s.Element = e;
            s.Ignored = e.IgnoreLayout;
            (s.MinWidth, s.MinHeight, s.PreferredWidth, s.PreferredHeight, s.FlexibleWidth, s.FlexibleHeight) =
                (e.MinWidth, e.MinHeight, e.PreferredWidth, e.PreferredHeight, e.FlexibleWidth, e.FlexibleHeight);
        }
        if (obj.GetComponent<Label>() is { } label) (s.Label, s.TextVersion, s.FontSize) = (label, label.TextVersion, label.FontSize);
        return s;
    }

    static bool Same(in ChildState s, SceneObject obj)
    {
        var rect = obj.GetComponent<UIRect>();
        if (!ReferenceEquals(rect, s.Rect) || obj.ActiveFlag != s.Active) return false;
        if (rect == null) return true;
        var e = obj.GetComponent<LayoutElement>();
        if (!ReferenceEquals(e, s.Element)) return false;
        if (e != null && e.IgnoreLayout != s.Ignored) return false;
        if (s.Ignored || !s.Active) return true; // left out of the arrangement: nothing else of it matters
        if (rect.AnchoredSize != s.Size || rect.Pivot != s.Pivot || rect.AnchorMin != s.AnchorMin || rect.AnchorMax != s.AnchorMax) return false;
        if (e != null && (e.MinWidth != s.MinWidth || e.MinHeight != s.MinHeight || e.PreferredWidth != s.PreferredWidth
            || e.PreferredHeight != s.PreferredHeight || e.FlexibleWidth != s.FlexibleWidth || e.FlexibleHeight != s.FlexibleHeight)) return false;
        var label = obj.GetComponent<Label>();
        if (!ReferenceEquals(label, s.Label)) return false;
        return label == null || (label.TextVersion == s.TextVersion && label.FontSize == s.FontSize);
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
