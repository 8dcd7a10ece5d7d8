using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// The user-interface event system: at the input step of each frame it reads the mouse from
/// <see cref="Input"/> (the left button also stands in for a single touch), finds what lies under it
/// through every raycaster, and delivers enter, exit, press, release, click, drag start, drag move,
/// drag end and wheel events to the handlers on the nearest object, from the hit one up, that has
/// handlers of the event's kind (every such handler on that object hears it). A drag starts once the
/// pointer has moved <see cref="DragThreshold"/> pixels from the press; a press handler that is not the
/// dragged object is then released and loses its click. Drags also reach components that take part in
/// them as a whole through <see cref="IDragReceiver"/>, with the same pointer record.
/// It also keeps the selected object: a press selects the widget under the pointer (or clears the
/// selection), Tab and Shift+Tab move it through the navigable widgets in reading order, the arrows to
/// the nearest widget in their direction (only once something is selected), Enter submits it and Escape cancels; a selected object that
/// takes a key itself (<see cref="IKeyTaker"/>) is offered it first.
/// </summary>
public sealed class PointerSystem : UIComponent
{
    List<UIHit> hits_ = [];
    List<UIHit> scratch_ = [];
    PointerEvent? pointer_;
    UIEvent? keyEvent_;
    Action? process_;
    SceneObject? hovered_;
    SceneObject? selected_;
    readonly List<Widget> order_ = [];

    public float DragThreshold { get; set; } = 10f;

    /// <summary>The mouse pointer's record (kept and reused).</summary>
    public PointerEvent Pointer => pointer_ ??= new PointerEvent(this);

    /// <summary>The object that keyboard events go to; null when nothing is selected.</summary>
    public SceneObject? Selected => selected_ is { IsDestroyed: false } s && s.ActiveInTree ? s : null;

    /// <summary>True while the selected object is an input field taking typing: game keys should then wait.</summary>
    public bool IsEditingText => Selected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Raised with the newly selected object (null when the selection was cleared).</summary>
    public ListenerEvent<SceneObject?> SelectionChanged { get; private set; } = new();

    /// <summary>The object the pointer is over, as enter and exit events last reported it.</summary>
    public SceneObject? Hovered => hovered_;

    /// <summary>
    /// Moves the selection to <paramref name="obj"/> (null clears it): the old object hears a deselect,
    /// the new one a select. Selecting the selected object again does nothing.
    /// </summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj is { IsDestroyed: true }) obj = null;
        if (obj == selected_) return;
        var old = selected_;
        selected_ = obj;
        var e = KeyEvent;
        if (old is { IsDestroyed: false }) DeliverHere<IDeselectHandler, UIEvent>(old, e, static (h, ev) => h.OnDeselect(ev));
        if (obj != null) DeliverHere<ISelectHandler, UIEvent>(obj, e, static (h, ev) => h.OnSelect(ev));
        SelectionChanged.Invoke(obj);
    }

    UIEvent KeyEvent => keyEvent_ ??= new UIEvent(this);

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

        Hover(e);
        if (Input.WasMouseButtonPressed(0)) Press(e);
        if (e.IsPressed && Input.IsMouseButtonHeld(0)) Move(e);
        if (e.IsPressed && !Input.IsMouseButtonHeld(0)) Release(e);
        if (Input.ScrollDelta != 0) Wheel(e, Input.ScrollDelta);
        Keys();
    }

    /// <summary>Exit to the object the pointer left and enter to the one it came over (each the nearest with such handlers).</summary>
    void Hover(PointerEvent e)
    {
        var now = FindEnterTarget(e.CurrentObject);
        if (now == hovered_) return;
        var old = hovered_;
        hovered_ = now;
        if (old is { IsDestroyed: false }) DeliverHere<IPointerExitHandler, PointerEvent>(old, e, static (h, ev) => h.OnPointerExit(ev));
        if (now != null) DeliverHere<IPointerEnterHandler, PointerEvent>(now, e, static (h, ev) => h.OnPointerEnter(ev));
    }

    static SceneObject? FindEnterTarget(SceneObject? obj) =>
        FindHandler<IPointerEnterHandler>(obj, out _) ?? FindHandler<IPointerExitHandler>(obj, out _);

    /// <summary>Navigation, submit and cancel from this frame's key presses.</summary>
    void Keys()
    {
        var selected = Selected;
        if (selected == null && selected_ != null) SetSelected(null); // destroyed or switched off
        if (Input.WasKeyPressed(Key.Tab) && !Takes(selected, Key.Tab)) Navigate(Input.IsShiftHeld ? -1 : 1);
        else if (Input.WasKeyPressed(Key.Left) && !Takes(selected, Key.Left)) NavigateTowards(new Vector2(-1, 0));
        else if (Input.WasKeyPressed(Key.Right) && !Takes(selected, Key.Right)) NavigateTowards(new Vector2(1, 0));
        else if (Input.WasKeyPressed(Key.Up) && !Takes(selected, Key.Up)) NavigateTowards(new Vector2(0, 1));
        else if (Input.WasKeyPressed(Key.Down) && !Takes(selected, Key.Down)) NavigateTowards(new Vector2(0, -1));
        selected = Selected;
        if (selected == null) return;
        if (Input.WasKeyPressed(Key.Enter) && !Takes(selected, Key.Enter)) DeliverHere<ISubmitHandler, UIEvent>(selected, KeyEvent, static (h, ev) => h.OnSubmit(ev));
        if (Input.WasKeyPressed(Key.Escape) && !Takes(selected, Key.Escape)) DeliverHere<ICancelHandler, UIEvent>(selected, KeyEvent, static (h, ev) => h.OnCancel(ev));
    }

    static bool Takes(SceneObject? obj, Key key)
    {
        if (obj == null) return false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IKeyTaker taker && components[i].IsLive && taker.TakesKey(key)) return true;
        return false;
    }

    /// <summary>The navigable widgets in reading order: top to bottom, then left to right, by their centres on the screen.</summary>
    List<Widget> ReadingOrder()
    {
        order_.Clear();
        var widgets = UIWorld.Of(World).widgets_;
        for (int i = 0; i < widgets.Count; i++)
            if (widgets[i].Navigable && widgets[i].IsInteractable) order_.Add(widgets[i]);
        order_.Sort(static (a, b) =>
        {
            Vector2 ca = CentreOf(a), cb = CentreOf(b);
            return MathF.Abs(ca.Y - cb.Y) > 1 ? cb.Y.CompareTo(ca.Y) : ca.X.CompareTo(cb.X);
        });
        return order_;
    }

    /// <summary>The centre of a widget's rectangle in user-interface world space (y up).</summary>
    static Vector2 CentreOf(Widget w)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        UIRect.Of(w.SceneObject).WorldCorners(corners);
        return new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) * 0.5f;
    }

    void Navigate(int step)
    {
        var order = ReadingOrder();
        if (order.Count == 0) return;
        int at = -1;
        for (int i = 0; i < order.Count; i++) if (order[i].SceneObject == Selected) at = i;
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        SetSelected(order[next].SceneObject);
        order_.Clear();
    }

    /// <summary>
    /// Selects the widget nearest in <paramref name="direction"/>, favouring those straight ahead. Without a
    /// selection the arrows do nothing, so a game that reads them (to move a camera) keeps them until a
    /// press or Tab selects a widget, and a press outside the interface gives them back.
    /// </summary>
    void NavigateTowards(Vector2 direction)
    {
        var selected = Selected?.GetComponent<Widget>();
        if (selected == null) return;
        var from = CentreOf(selected);
        Widget? best = null;
        float bestScore = float.MaxValue;
        foreach (var w in ReadingOrder())
        {
            if (w == selected) continue;
            var d = CentreOf(w) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0) continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            float score = along + 2 * across;
            if (score < bestScore) (best, bestScore) = (w, score);
        }
        order_.Clear();
        if (best != null) SetSelected(best.SceneObject);
    }

    void Press(PointerEvent e)
    {
        e.IsPressed = true;
        e.IsDragging = false;
        e.PressPosition = e.Position;
        e.PressHit = e.CurrentHit;
        e.Delta = Vector2.Zero;
        var target = e.CurrentObject;
        SetSelected(FindHandler<Widget>(target, out _));
        e.ClickTarget = FindHandler<IClickHandler>(target, out _);
        e.PressTarget = Deliver<IPressHandler>(target, e, static (h, ev) => h.OnPress(ev)) ?? e.ClickTarget;
        e.DragTarget = FindDragTarget(target);
        if (e.DragTarget != null) DeliverHere<IDragPrepareHandler, PointerEvent>(e.DragTarget, e, static (h, ev) => h.OnDragPrepare(ev));
    }

    void Move(PointerEvent e)
    {
        if (e.DragTarget == null || e.DragTarget.IsDestroyed) return;
        if (!e.IsDragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            DeliverHere<IDragStartHandler, PointerEvent>(e.DragTarget, e, static (h, ev) => h.OnDragStart(ev));
            DeliverHere<IDragReceiver, PointerEvent>(e.DragTarget, e, static (h, ev) => h.OnDragStarted(ev));
            if (e.PressTarget != null && e.PressTarget != e.DragTarget)
            {
                Deliver<IReleaseHandler>(e.PressTarget, e, static (h, ev) => h.OnRelease(ev));
                e.PressTarget = null;
            }
            e.ClickTarget = null;
        }
        if (e.IsDragging && e.Delta != Vector2.Zero)
        {
            DeliverHere<IDragMoveHandler, PointerEvent>(e.DragTarget, e, static (h, ev) => h.OnDragMove(ev));
            DeliverHere<IDragReceiver, PointerEvent>(e.DragTarget, e, static (h, ev) => h.OnDragMoved(ev));
        }
    }

    void Release(PointerEvent e)
    {
        if (e.PressTarget is { IsDestroyed: false } pressed) Deliver<IReleaseHandler>(pressed, e, static (h, ev) => h.OnRelease(ev));
        var clickHere = FindHandler<IClickHandler>(e.CurrentObject, out _);
        if (e.ClickTarget != null && clickHere == e.ClickTarget && !e.IsDragging)
        {
            float now = (float)World.RealTime;
            // Clicks in quick succession count up only on the same object: a click on one button and then
            // on a field is no double click of the field.
            e.ClickCount = now - e.ClickTime < 0.3f && e.LastClickTarget == e.ClickTarget ? e.ClickCount + 1 : 1;
            e.ClickTime = now;
            e.LastClickTarget = e.ClickTarget;
            Deliver<IClickHandler>(e.ClickTarget, e, static (h, ev) => h.OnClick(ev));
        }
        if (e.IsDragging && e.DragTarget is { IsDestroyed: false } dragged)
        {
            DeliverHere<IDragEndHandler, PointerEvent>(dragged, e, static (h, ev) => h.OnDragEnd(ev));
            e.IsDragging = false;
            DeliverHere<IDragReceiver, PointerEvent>(dragged, e, static (h, ev) => h.OnDragEnded(ev));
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
            {
                if (components[i] is EventTrigger { HasDragEntries: false }) continue;
                if (components[i] is IDragMoveHandler or IDragReceiver && components[i].IsLive) return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Delivers to every enabled <typeparamref name="T"/> on <paramref name="obj"/> itself.</summary>
    void DeliverHere<T, E>(SceneObject obj, E e, Action<T, E> call) where T : class where E : UIEvent
    {
        var components = obj.Components;
        e.Target = obj;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsLive) continue;
            e.Used = false;
            try { call(handler, e); }
            catch (Exception ex) { World.ReportException(components[i], ex); }
        }
    }

    /// <summary>Delivers to the handlers on the nearest object, <paramref name="obj"/> or above, that has one; returns that object.</summary>
    SceneObject? Deliver<T>(SceneObject? obj, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var owner = FindHandler<T>(obj, out _);
        if (owner != null) DeliverHere(owner, e, call);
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
        keyEvent_ = null;
        process_ = null;
        hovered_ = selected_ = null;
        SelectionChanged = new();
        hits_ = [];
        scratch_ = [];
    }
}
