using System.Numerics;

namespace Tollmire.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the mouse wheel, with inertia after a
/// drag, elasticity or clamping at the edges, and a <see cref="PositionChanged"/> event raised in the
/// late step of every frame in which the content's position or size or the view's size changed. The
/// content's anchored position grows in y when it scrolls towards its end (it moves up), and falls
/// below 0 in x when it scrolls sideways towards its end. The content's parent should be the viewport.
/// </summary>
public sealed class ScrollView : UIComponent, IDragPrepareHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler, IWheelHandler
{
    UIRect? content_;
    Scrollbar? horizontalBar_, verticalBar_;
    Action<float>? horizontalMoved_, verticalMoved_;
    bool relinkBars_;
    bool dragging_;
    Vector2 pointerStart_, contentStart_;
    bool hasPrevious_;
    Vector2 previousPosition_, previousContentSize_, previousViewSize_;

    public UIRect? Content
    {
        get => content_;
        set { content_ = value; TakeSnapshot(); }
    }

    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public UIRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Time in seconds the content takes to spring back (elastic movement).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float WheelSensitivity { get; set; } = 30f;

    /// <summary>Coasting speed in content units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => dragging_;

    /// <summary>Raised with <see cref="NormalizedPosition"/> after the content moved or resized.</summary>
    public ListenerEvent<Vector2> OnValueChanged { get; private set; } = new();

    public event Action<Vector2>? PositionChanged { add => OnValueChanged.AddListener(value); remove => OnValueChanged.RemoveListener(value); }

    /// <summary>
    /// Bars kept in step with the view: after every change the bar shows the part of the content in view
    /// and where it is; moving the bar moves the content.
    /// </summary>
    public Scrollbar? HorizontalScrollbar { get => horizontalBar_; set => Link(ref horizontalBar_, value, horizontalMoved_ ??= v => SetNormalized(0, v)); }

    public Scrollbar? VerticalScrollbar { get => verticalBar_; set => Link(ref verticalBar_, value, verticalMoved_ ??= v => SetNormalized(1, v)); }

    UIRect View => Viewport ?? UIRect.Of(SceneObject);

    /// <summary>Where the view lies along the content: (0, 0) left and bottom end, (1, 1) right and top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var view = View.LocalRect;
            var (min, max) = ContentBounds();
            Vector2 extent = max - min - view.Size;
            return new Vector2(extent.X > 0 ? (view.Min.X - min.X) / extent.X : 0, extent.Y > 0 ? (view.Min.Y - min.Y) / extent.Y : 0);
        }
    }

    /// <summary>Moves the content so that the view lies at <paramref name="value"/> (0 to 1) along one axis (0 x, 1 y).</summary>
    public void SetNormalizedPosition(int axis, float value) => SetNormalized(axis, value);

    void SetNormalized(int axis, float value)
    {
        if (Content == null || (uint)axis > 1) return;
        var view = View.LocalRect;
        var (min, max) = ContentBounds();
        float extent = max[axis] - min[axis] - view.Size[axis];
        if (extent <= 0) return;
        float wantedMin = view.Min[axis] - Math.Clamp(value, 0f, 1f) * extent;
        var position = Content.AnchoredPosition;
        position[axis] += wantedMin - min[axis];
        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    void Link(ref Scrollbar? slot, Scrollbar? bar, Action<float> moved)
    {
        slot?.OnValueChanged.RemoveListener(moved);
        slot = bar;
        bar?.OnValueChanged.AddListener(moved);
        UpdateBars();
    }

    /// <summary>Shows the view's size and place on the linked bars, without their change events.</summary>
    void UpdateBars()
    {
        if (Content == null || Content.IsDestroyed || (horizontalBar_ == null && verticalBar_ == null)) return;
        var view = View.LocalRect;
        var (min, max) = ContentBounds();
        var normalized = NormalizedPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? horizontalBar_ : verticalBar_;
            if (bar == null || bar.IsDestroyed) continue;
            float length = max[axis] - min[axis];
            float size = length > 0 ? Math.Clamp(view.Size[axis] / length, 0f, 1f) : 1;
            if (bar.Size != size) bar.Size = size;
            if (bar.Value != normalized[axis]) bar.SetValueSilently(normalized[axis]);
        }
    }

    public void OnDragPrepare(PointerEvent e) => Velocity = Vector2.Zero;

    public void OnDragStart(PointerEvent e)
    {
        if (Content == null || e.Button != 0 || !View.ScreenToLocal(e.Position, out pointerStart_)) return;
        contentStart_ = Content.AnchoredPosition;
        dragging_ = true;
    }

    public void OnDragMove(PointerEvent e)
    {
        if (!dragging_ || Content == null || !View.ScreenToLocal(e.Position, out var local)) return;
        var position = contentStart_ + (local - pointerStart_);
        var offset = ComputeOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var viewSize = View.LocalRect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        else if (Movement == ScrollMovement.Unrestricted) position -= offset;
        SetContentPosition(position);
    }

    public void OnDragEnd(PointerEvent e) => dragging_ = false;

    public void OnWheel(PointerEvent e)
    {
        if (Content == null) return;
        float step = e.ScrollDelta * WheelSensitivity;
        var position = Content.AnchoredPosition;
        if (Vertical) position.Y -= step; // wheel up scrolls towards the start
        else if (Horizontal) position.X += step;
        if (Movement == ScrollMovement.Clamped) position += ComputeOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>Stops coasting and any spring-back in progress.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    protected internal override void OnLateFrame()
    {
        if (Content == null || Content.IsDestroyed) return;
        float dt = World.UnscaledDelta;
        var offset = ComputeOffset(Vector2.Zero);
        if (!dragging_ && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero)) Coast(offset, dt);
        if (dragging_ && Inertia && dt > 0)
            Velocity = Vector2.Lerp(Velocity, (Content.AnchoredPosition - previousPosition_) / dt, Math.Min(1f, dt * 10));
        ReportChange();
        UpdateBars(); // also after a resize of the view or a copy made from a template
    }

    void Coast(Vector2 offset, float dt)
    {
        var position = Content!.AnchoredPosition;
        var velocity = Velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float v = velocity[axis];
            if (Movement == ScrollMovement.Elastic && offset[axis] != 0)
            {
                float target = position[axis] + offset[axis];
                position[axis] = SmoothDamp(position[axis], target, ref v, Elasticity, dt);
                if (MathF.Abs(v) < 1) v = 0;
                if (v == 0 && MathF.Abs(target - position[axis]) < 0.1f) position[axis] = target; // settle instead of creeping
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                position[axis] += v * dt;
            }
            else v = 0;
            velocity[axis] = v;
        }
        Velocity = velocity;
        if (Movement == ScrollMovement.Clamped) position += ComputeOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>
    /// Remembers the present position and sizes, so that a move made before the first late step (a list
    /// that jumps to an item while it is being set up) is reported like any later one.
    /// </summary>
    void TakeSnapshot()
    {
        var view = Viewport ?? (IsDestroyed ? null : SceneObject.GetComponent<UIRect>());
        if (content_ == null || content_.IsDestroyed || view == null) { hasPrevious_ = false; return; }
        (previousPosition_, previousContentSize_, previousViewSize_, hasPrevious_) = (content_.AnchoredPosition, content_.Size, view.Size, true);
    }

    void ReportChange()
    {
        var position = Content!.AnchoredPosition;
        var contentSize = Content.Size;
        var viewSize = View.Size;
        bool changed = hasPrevious_ && (position != previousPosition_ || contentSize != previousContentSize_ || viewSize != previousViewSize_);
        (previousPosition_, previousContentSize_, previousViewSize_, hasPrevious_) = (position, contentSize, viewSize, true);
        if (changed) OnValueChanged.Invoke(NormalizedPosition);
    }

    void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>How far the content must move to fill the view after moving by <paramref name="delta"/>; 0 along a locked axis.</summary>
    public Vector2 ComputeOffset(Vector2 delta)
    {
        if (Content == null) return Vector2.Zero;
        var view = View.LocalRect;
        var (min, max) = ContentBounds();
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float lo = min[axis], hi = max[axis], extra = view.Size[axis] - (hi - lo);
            if (extra > 0)
            {
                // A content shorter than the view is pinned at its pivot's edge.
                lo -= extra * Content.Pivot[axis];
                hi += extra * (1 - Content.Pivot[axis]);
            }
            if (lo > view.Min[axis]) offset[axis] = view.Min[axis] - lo;
            else if (hi < view.Max[axis]) offset[axis] = view.Max[axis] - hi;
        }
        return offset;
    }

    /// <summary>The content's rectangle in the view's local space.</summary>
    (Vector2 min, Vector2 max) ContentBounds()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.WorldCorners(corners);
        var view = View;
        view.SyncUp();
        Matrix4x4.Invert(view.Transform.WorldMatrix, out var inverse);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inverse);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    /// <summary>A critically damped spring towards <paramref name="target"/> that settles in about <paramref name="smoothTime"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (target - current > 0 == result > target) { result = target; velocity = 0; } // no overshoot
        return result;
    }

    protected internal override void OnEnabled()
    {
        if (relinkBars_)
        {
            relinkBars_ = false;
            horizontalBar_?.OnValueChanged.AddListener(horizontalMoved_ ??= v => SetNormalized(0, v));
            verticalBar_?.OnValueChanged.AddListener(verticalMoved_ ??= v => SetNormalized(1, v));
        }
        TakeSnapshot();
    }

    protected internal override void OnDisabled()
    {
        dragging_ = false;
        Velocity = Vector2.Zero;
    }

    // Listeners are often script functions that hold this view: kept, they would keep both alive.
    protected internal override void OnDestroyed() => OnValueChanged.RemoveAllListeners();

    protected internal override void OnCloned(CloneContext context)
    {
        content_ = context.Map(content_);
        Viewport = context.Map(Viewport);
        OnValueChanged = new();
        horizontalBar_ = context.Map(horizontalBar_);
        verticalBar_ = context.Map(verticalBar_);
        horizontalMoved_ = verticalMoved_ = null;
        relinkBars_ = true; // the copy hears its own bars once the whole copy exists
        dragging_ = hasPrevious_ = false;
    }
}
