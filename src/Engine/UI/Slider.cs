/*
 * Turns presses, drags and arrow keys into a number in a range and shows it by moving the anchors
 * of two optional rectangles. The pointer's place becomes a fraction, then a value through
 * NormalizedValue, while keys add a step to Value. Both paths end in Set, which limits and stores
 * the value, redraws, then tells the listeners. Code that must not trigger listeners goes through
 * SetValueSilently, which differs only in that last step.
 */
using System.Numerics;

namespace Tollmire.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the
/// widget's rectangle. The fill rectangle stretches from the start to the value; the handle sits at it.
/// </summary>
public sealed class Slider : Widget, IDragMoveHandler, IDragPrepareHandler, IKeyTaker
{
    float min_, max_ = 1, value_;

    public ListenerEvent<float> OnValueChanged { get; private set; } = new();

    public event Action<float>? ValueChanged { add => OnValueChanged.AddListener(value); remove => OnValueChanged.RemoveListener(value); }

    /// <summary>
    /// Assigning this, RoundToWhole or either rectangle redraws nothing by itself; the change shows
    /// at the next Set or OnEnabled.
    /// </summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool RoundToWhole { get; set; }
    public UIRect? FillRect { get; set; }
    public UIRect? HandleRect { get; set; }

    /// <summary>
    /// Moving a bound fits the stored value again at once and may notify. From the defaults, Min =
    /// 5 gives the range 1 to 5 and value 1; Max = 10 then gives value 5, so listeners hear twice.
    /// </summary>
    public float Min { get => min_; set { min_ = value; Set(value_, notify: true); } }
    public float Max { get => max_; set { max_ = value; Set(value_, notify: true); } }
    public float Value { get => value_; set => Set(value, notify: true); }

    /// <summary>The value as a fraction from <see cref="Min"/> (0) to <see cref="Max"/> (1).</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Bounds may run downward: Min 10, Max 0
        // and value 4 give 0.6.
        get => max_ == min_ ? 0 : (value_ - min_) / (max_ - min_);
        set => Value = min_ + (max_ - min_) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueSilently(float value) => Set(value, notify: false);

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnDragPrepare(PointerEvent e) { }

    public void OnDragMove(PointerEvent e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    /// <summary>The arrows along the slider's axis step the value by a tenth (by one when it rounds to whole numbers).</summary>
    public bool TakesKey(Key key)
    {
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        int sign = (key, vertical) switch
        {
            (Key.Right, false) or (Key.Up, true) => 1,
            (Key.Left, false) or (Key.Down, true) => -1,
            _ => 0,
        };
        if (sign == 0 || !IsInteractable) return false;
        // On a reversed axis the value grows the other way, so Right lowers it and the handle
        // still moves right.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        Value += sign * (RoundToWhole ? 1 : (max_ - min_) * 0.1f);
        // The key counts as taken even when the value is already at its end and nothing changes.
        return true;
    }

    void SetFromPointer(Vector2 screen)
    {
        var rect = UIRect.Of(SceneObject);
        if (!rect.ScreenToLocal(screen, out var local)) return;
        var r = rect.LocalRect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0 ? (local.Y - r.Min.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.Min.X) / r.Width : 0);
        // A pointer 50 into a width of 200 gives 0.25, or 0.75 when reversed. Drags beyond the
        // edge leave 0 to 1 here; the NormalizedValue setter clamps them.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }

    void Set(float value, bool notify)
    {
        float lo = Math.Min(min_, max_), hi = Math.Max(min_, max_);
        // NaN would pass through Clamp and compare unequal to everything, so it becomes the lower
        // bound.
        value = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (RoundToWhole) value = MathF.Round(value);
        bool changed = value != value_;
        value_ = value;
        // Runs even for an unchanged value, since a moved bound shifts its fraction: 5 of 10 is
        // 0.5, 5 of 20 is 0.25. Listeners come last and so see the new state.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill grows from the starting edge: at 0.25 it spans 0 to 0.25, or 0.75 to 1 when
            // reversed.
            if (reverse) SetAxis(ref min, axis, 1 - t); else SetAxis(ref max, axis, t);
            fill.SetAnchors(min, max);
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reverse ? 1 - t : t;
            // Both anchors meet at one point on the axis, so the handle's length there does not
            // follow the track's.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.SetAnchors(min, max);
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    // Listeners are often script functions that hold this widget: kept, they would keep both alive.
    protected internal override void OnDestroyed() => OnValueChanged.RemoveAllListeners();

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        FillRect = context.Map(FillRect);
        HandleRect = context.Map(HandleRect);
        // A fresh event keeps the clone from sharing listeners with its source.
        OnValueChanged = new();
    }
}
