using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// A bar with a handle whose length shows how much of the content is in view (<see cref="Size"/>) and
/// whose place shows where (<see cref="Value"/>, 0 to 1 along <see cref="Direction"/>). Dragging the
/// handle moves it with the pointer; pressing the track beside the handle jumps the handle there; the
/// arrows along its axis step it while it is selected. A scroll view linked to the bar keeps both in step.
/// </summary>
public sealed class Scrollbar : Widget, IDragMoveHandler, IDragPrepareHandler, IKeyTaker, IWheelHandler
{
    float value_, size_ = 0.2f;
    int steps_;
    float grab_; // where along the handle the pointer holds it, as a fraction of the handle's length

    public ListenerEvent<float> OnValueChanged { get; private set; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The handle's rectangle; its parent is the track the handle slides along.</summary>
    public UIRect? HandleRect { get; set; }

    public float Value { get => value_; set => Set(value, notify: true); }

    /// <summary>The handle's length as a fraction of the track (0 to 1).</summary>
    public float Size { get => size_; set { size_ = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>Number of places the value snaps to (0 or 1: no snapping).</summary>
    public int NumberOfSteps { get => steps_; set { steps_ = Math.Max(0, value); Set(value_, notify: true); } }

    bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueSilently(float value) => Set(value, notify: false);

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        if (!IsInteractable || !TrackFraction(e.Position, out float at)) return;
        float start = Start;
        if (at >= start && at <= start + size_) grab_ = size_ > 0 ? (at - start) / size_ : 0;
        else
        {
            grab_ = 0.5f;
            MoveHandleTo(at);
        }
    }

    public void OnDragPrepare(PointerEvent e) { }

    public void OnDragMove(PointerEvent e)
    {
        if (IsInteractable && TrackFraction(e.Position, out float at)) MoveHandleTo(at);
    }

    public void OnWheel(PointerEvent e)
    {
        if (IsInteractable) Value += e.ScrollDelta * 0.1f * (IsVertical ? 1 : -1);
    }

    public bool TakesKey(Key key)
    {
        int sign = (key, IsVertical) switch
        {
            (Key.Right, false) or (Key.Up, true) => 1,
            (Key.Left, false) or (Key.Down, true) => -1,
            _ => 0,
        };
        if (sign == 0 || !IsInteractable) return false;
        if (IsReversed) sign = -sign;
        Value += sign * (steps_ > 1 ? 1f / (steps_ - 1) : 0.1f);
        return true;
    }

    /// <summary>Where the handle starts along the track, as a fraction of it (from the track's low edge).</summary>
    float Start => (IsReversed ? 1 - value_ : value_) * (1 - size_);

    /// <summary>Puts the point of the handle that the pointer holds at <paramref name="at"/> along the track.</summary>
    void MoveHandleTo(float at)
    {
        float free = 1 - size_;
        float start = at - grab_ * size_;
        float v = free > 0 ? Math.Clamp(start / free, 0f, 1f) : 0;
        Value = IsReversed ? 1 - v : v;
    }

    /// <summary>The pointer's place along the track, 0 at its low edge and 1 at its high edge.</summary>
    bool TrackFraction(Vector2 screen, out float at)
    {
        at = 0;
        var track = HandleRect?.Parent ?? UIRect.Of(SceneObject);
        if (!track.ScreenToLocal(screen, out var local)) return false;
        var r = track.LocalRect;
        at = IsVertical ? (r.Height > 0 ? (local.Y - r.Min.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.Min.X) / r.Width : 0);
        return true;
    }

    void Set(float value, bool notify)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        if (steps_ > 1) value = MathF.Round(value * (steps_ - 1)) / (steps_ - 1);
        bool changed = value != value_;
        value_ = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle) return;
        float start = Start;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (IsVertical) { min.Y = start; max.Y = start + size_; }
        else { min.X = start; max.X = start + size_; }
        if (handle.AnchorMin != min || handle.AnchorMax != max) handle.SetAnchors(min, max);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        HandleRect = context.Map(HandleRect);
        OnValueChanged = new();
    }
}
