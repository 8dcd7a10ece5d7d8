using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// Lines up the child rectangles one after another from the top (vertical) or from the left
/// (horizontal), with padding and spacing, aligned inside the rectangle (the horizontal-or-vertical
/// layout group). Children keep their sizes unless <see cref="ControlChildSize"/> sizes them along the
/// main axis from their layout elements (preferred size, then a share of the room left by their
/// flexible sizes, never below their least size when room is short) or <see cref="StretchChildren"/> fits
/// them to the cross axis. <see cref="FitContent"/> sizes the rectangle to its children along the main axis.
/// </summary>
public abstract class StackLayout : LayoutGroup
{
    float[] sizes_ = [];

    float spacing_;
    bool stretch_, control_, fit_;

    public float Spacing { get => spacing_; set { spacing_ = value; SettingsChanged(); } }
    public bool StretchChildren { get => stretch_; set { stretch_ = value; SettingsChanged(); } }
    public bool ControlChildSize { get => control_; set { control_ = value; SettingsChanged(); } }
    public bool FitContent { get => fit_; set { fit_ = value; SettingsChanged(); } }

    protected abstract bool IsVertical { get; }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        sizes_ = [];
    }

    protected override void ArrangeChildren(UIRect rect)
    {
        var children = Children;
        int main = IsVertical ? 1 : 0, cross = 1 - main;
        float padStart = IsVertical ? Padding.top : Padding.left;
        float padMain = IsVertical ? Padding.Vertical : Padding.Horizontal;
        float padCrossStart = IsVertical ? Padding.left : Padding.top;
        float padCross = IsVertical ? Padding.Horizontal : Padding.Vertical;
        if (sizes_.Length < children.Count) sizes_ = new float[Math.Max(children.Count, sizes_.Length * 2)];

        float spacing = Spacing * Math.Max(0, children.Count - 1);
        float total = MainSizes(children, main, rect.Size[main] - padMain - spacing) + spacing;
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

        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var size = c.Size;
            size[main] = sizes_[i];
            if (StretchChildren) size[cross] = innerCross;
            float crossAt = padCrossStart + (innerCross - size[cross]) * crossAlign;
            var topLeft = IsVertical ? new Vector2(crossAt, -cursor) : new Vector2(cursor, -crossAt);
            PlaceFromTopLeft(c, topLeft, size);
            cursor += size[main] + Spacing;
        }
    }

    /// <summary>Each child's size along the main axis into sizes_; returns their sum.</summary>
    float MainSizes(List<UIRect> children, int main, float room)
    {
        float total = 0;
        if (!ControlChildSize)
        {
            for (int i = 0; i < children.Count; i++) total += sizes_[i] = children[i].Size[main];
            return total;
        }
        float preferred = 0, least = 0, flexible = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = SizesOf(children[i], main);
            preferred += pref; least += min; flexible += flex;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = SizesOf(children[i], main);
            float size = pref;
            if (room > preferred && flexible > 0) size += (room - preferred) * flex / flexible;
            else if (room < preferred && preferred > least) size = min + (pref - min) * Math.Max(0, room - least) / (preferred - least);
            total += sizes_[i] = size;
        }
        return total;
    }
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
