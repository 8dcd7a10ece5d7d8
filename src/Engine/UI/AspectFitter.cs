using System.Numerics;

namespace Tollmire.Engine.UI;

public enum AspectMode
{
    /// <summary>The rectangle keeps its size.</summary>
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>The largest rectangle of the ratio inside the parent, centred.</summary>
    FitInParent,
    /// <summary>The smallest rectangle of the ratio that covers the parent, centred.</summary>
    EnvelopeParent,
}

/// <summary>
/// Keeps its rectangle at <see cref="AspectRatio"/> (width over height) in the late step, in the way
/// <see cref="Mode"/> says; it writes the rectangle only when the result differs from what it holds.
/// </summary>
public sealed class AspectFitter : UIComponent
{
    public AspectMode Mode { get; set; } = AspectMode.None;

    public float AspectRatio { get; set; } = 1;

    protected internal override void OnLateFrame() => Fit();

    /// <summary>Applies the ratio now.</summary>
    public void Fit()
    {
        if (Mode == AspectMode.None || AspectRatio <= 0 || float.IsNaN(AspectRatio)) return;
        var rect = UIRect.Of(SceneObject);
        var size = rect.Size;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                SetSize(rect, new Vector2(size.X, size.X / AspectRatio));
                break;
            case AspectMode.HeightControlsWidth:
                SetSize(rect, new Vector2(size.Y * AspectRatio, size.Y));
                break;
            default:
                if (rect.Parent is not { } parent) return;
                var room = parent.Size;
                bool widthBound = room.X / AspectRatio <= room.Y;
                if (Mode == AspectMode.EnvelopeParent) widthBound = !widthBound;
                var fitted = widthBound ? new Vector2(room.X, room.X / AspectRatio) : new Vector2(room.Y * AspectRatio, room.Y);
                // Centred in the parent, whatever the anchors were.
                if (rect.AnchorMin != new Vector2(0.5f) || rect.AnchorMax != new Vector2(0.5f)) rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
                var position = (rect.Pivot - new Vector2(0.5f)) * fitted;
                if (rect.AnchoredPosition != position) rect.AnchoredPosition = position;
                SetSize(rect, fitted);
                break;
        }
    }

    static void SetSize(UIRect rect, Vector2 size)
    {
        if (Vector2.DistanceSquared(rect.Size, size) > 1e-6f) rect.Size = size;
    }
}
