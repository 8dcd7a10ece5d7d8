using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// The user-interface event system: at the input step of each frame it reads the mouse from
/// <see cref="Input"/> (the left button also stands in for a single touch), finds what lies under it
/// through every raycaster, and delivers press, release, click, drag start, drag move, drag end and
/// wheel events to handlers on the hit object or above it. A drag starts once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press; a press handler that is not the dragged object
/// is then released and loses its click. Drags also reach components that take part in them as a whole
/// through <see cref="IDragReceiver"/>, with the same pointer record.
/// </summary>
public sealed class PointerSystem : Component
{
    List<UIHit> hits_ = [];
    List<UIHit> scratch_ = [];
    PointerEvent? pointer_;
    Action? process_;

    public float DragThreshold { get; set; } = 10f;

    /// <summary>The mouse pointer's record (kept and reused).</summary>
    public PointerEvent Pointer => pointer_ ??= new PointerEvent(this);

    /// <summary>True when the pointer lies over a graphic that takes hits.</summary>
    public bool IsPointerOverUI => Pointer.CurrentHit.Graphic != null;

    /// <summary>All hits at the event's position across the world's raycasters, nearest first.</summary>
    public void RaycastAll(PointerEvent e, List<UIHit> results)
    {
        int start = results.Count;
        var raycasters = UIWorld.Of(World).raycasters_;
        for (int i = 0; i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (!raycaster.IsLive) continue;
            scratch_.Clear();
            raycaster.Raycast(e, scratch_);
            foreach (var hit in scratch_) InsertByNearness(results, start, hit);
        }
        scratch_.Clear();
    }

    static void InsertByNearness(List<UIHit> results, int start, UIHit hit)
    {
        int at = results.Count;
        while (at > start && IsNearer(hit, results[at - 1])) at--;
        results.Insert(at, hit);
    }

    static bool IsNearer(UIHit a, UIHit b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : false;

    /// <summary>One input step: the frame's mouse state turned into pointer events.</summary>
    public void Process()
    {
        if (UIWorld.Of(World).PointerSystem != this) return; // one system drives the pointer
        var e = Pointer;
        var position = Input.MousePosition;
        e.Delta = position - e.Position;
        e.Position = position;
        hits_.Clear();
        RaycastAll(e, hits_);
        e.CurrentHit = hits_.Count > 0 ? hits_[0] : default;
        hits_.Clear();

        if (Input.WasMouseButtonPressed(0)) Press(e);
        if (e.IsPressed && Input.IsMouseButtonHeld(0)) Move(e);
        if (e.IsPressed && !Input.IsMouseButtonHeld(0)) Release(e);
        if (Input.ScrollDelta != 0) Wheel(e, Input.ScrollDelta);
    }

    void Press(PointerEvent e)
    {
        e.IsPressed = true;
        e.IsDragging = false;
        e.PressPosition = e.Position;
        e.PressHit = e.CurrentHit;
        e.Delta = Vector2.Zero;
        var target = e.CurrentObject;
        e.ClickTarget = FindHandler<IClickHandler>(target, out _);
        e.PressTarget = Deliver<IPressHandler>(target, e, static (h, ev) => h.OnPress(ev)) ?? e.ClickTarget;
        e.DragTarget = FindDragTarget(target);
        if (e.DragTarget != null) DeliverHere<IDragPrepareHandler>(e.DragTarget, e, static (h, ev) => h.OnDragPrepare(ev));
    }

    void Move(PointerEvent e)
    {
        if (e.DragTarget == null || e.DragTarget.IsDestroyed) return;
        if (!e.IsDragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            DeliverHere<IDragStartHandler>(e.DragTarget, e, static (h, ev) => h.OnDragStart(ev));
            DeliverHere<IDragReceiver>(e.DragTarget, e, static (h, ev) => h.OnDragStarted(ev));
            if (e.PressTarget != null && e.PressTarget != e.DragTarget)
            {
                Deliver<IReleaseHandler>(e.PressTarget, e, static (h, ev) => h.OnRelease(ev));
                e.PressTarget = null;
            }
            e.ClickTarget = null;
        }
        if (e.IsDragging && e.Delta != Vector2.Zero)
        {
            DeliverHere<IDragMoveHandler>(e.DragTarget, e, static (h, ev) => h.OnDragMove(ev));
            DeliverHere<IDragReceiver>(e.DragTarget, e, static (h, ev) => h.OnDragMoved(ev));
        }
    }

    void Release(PointerEvent e)
    {
        if (e.PressTarget is { IsDestroyed: false } pressed) Deliver<IReleaseHandler>(pressed, e, static (h, ev) => h.OnRelease(ev));
        var clickHere = FindHandler<IClickHandler>(e.CurrentObject, out _);
        if (e.ClickTarget != null && clickHere == e.ClickTarget && !e.IsDragging)
        {
            float now = (float)World.RealTime;
            e.ClickCount = now - e.ClickTime < 0.3f ? e.ClickCount + 1 : 1;
            e.ClickTime = now;
            Deliver<IClickHandler>(e.ClickTarget, e, static (h, ev) => h.OnClick(ev));
        }
        if (e.IsDragging && e.DragTarget is { IsDestroyed: false } dragged)
        {
            DeliverHere<IDragEndHandler>(dragged, e, static (h, ev) => h.OnDragEnd(ev));
            e.IsDragging = false;
            DeliverHere<IDragReceiver>(dragged, e, static (h, ev) => h.OnDragEnded(ev));
        }
        e.IsPressed = false;
        e.IsDragging = false;
        e.PressTarget = e.ClickTarget = e.DragTarget = null;
    }

    void Wheel(PointerEvent e, float delta)
    {
        e.ScrollDelta = delta;
        Deliver<IWheelHandler>(e.CurrentObject, e, static (h, ev) => h.OnWheel(ev));
        e.ScrollDelta = 0;
    }

    /// <summary>The object carrying the first enabled <typeparamref name="T"/> on <paramref name="obj"/> or above it.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj, out T? handler) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T h && components[i].IsLive)
                {
                    handler = h;
                    return t.SceneObject;
                }
            }
        }
        handler = null;
        return null;
    }

    /// <summary>The nearest object, from <paramref name="obj"/> up, with an enabled drag handler of either kind.</summary>
    static SceneObject? FindDragTarget(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IDragMoveHandler or IDragReceiver && components[i].IsLive) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Delivers to every enabled <typeparamref name="T"/> on <paramref name="obj"/> itself.</summary>
    void DeliverHere<T>(SceneObject obj, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsLive) continue;
            e.Used = false;
            try { call(handler, e); }
            catch (Exception ex) { World.ReportException(components[i], ex); }
        }
    }

    /// <summary>Delivers to the first handler on <paramref name="obj"/> or above; returns the object that took it.</summary>
    SceneObject? Deliver<T>(SceneObject? obj, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var owner = FindHandler<T>(obj, out var handler);
        if (handler == null) return null;
        e.Used = false;
        try { call(handler, e); }
        catch (Exception ex) { World.ReportException((Component)(object)handler, ex); }
        return owner;
    }

    protected internal override void OnEnabled()
    {
        UIWorld.Add(UIWorld.Of(World).pointerSystems_, this);
        process_ = Process;
        World.InputEvents += process_;
    }

    protected internal override void OnDisabled()
    {
        UIWorld.Of(World).pointerSystems_.Remove(this);
        if (process_ != null) World.InputEvents -= process_;
        process_ = null;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        pointer_ = null;
        process_ = null;
        hits_ = [];
        scratch_ = [];
    }
}
