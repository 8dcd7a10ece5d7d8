/*
 * Publishes the user-interface toolkit to Lua: each Register method takes the binder and describes
 * a group of engine types by script name, base type and accessor lambdas. Nothing is read from a
 * widget at registration; a lambda touches the engine object only when a script uses the member.
 * Within each method a base is registered before the types that name it in Base, and across
 * methods RegisterCanvas supplies the UIComponent that graphics, widgets, layouts and the pointer
 * system build on. UIControlBindings adds the remaining controls and the event types, and extends
 * Graphic and UIGroup with tweens.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The user-interface toolkit as scripts see it. Widget events take script functions through
/// Add...Listener and Remove...Listener methods: the same function removes the callback it added.
/// </summary>
public static class UIBindings
{
    /// <summary>
    /// Prefix of the script names below. UIControlBindings uses the same one, and its
    /// RegisterTweens reaches Graphic and UIGroup by the same full names, so the two constants must
    /// stay equal.
    /// </summary>
    const string Ns = "Tollmire.Engine.UI.";

    public static void RegisterEnums(LuaBinder b)
    {
        // Only the text, slider, scroll and grid enums are registered here; WidgetTransition and
        // WidgetState come from UIControlBindings.RegisterEnums.
        b.Enum<TextAlign>(Ns + "TextAlign");
        b.Enum<SliderDirection>(Ns + "SliderDirection");
        b.Enum<ScrollMovement>(Ns + "ScrollMovement");
        b.Enum<GridFill>(Ns + "GridFill");
        b.Enum<GridConstraint>(Ns + "GridConstraint");
    }

    /// <summary>The small value records of the toolkit: rectangles, paddings, textures and sprites.</summary>
    public static void RegisterValues(LuaBinder b)
    {
        // Scripts get no setters on a rectangle. To change one they construct another, for example
        // RectArea(10, 20, 100, 50) for x 10, y 20, width 100 and height 50, and assign it to a
        // member that takes it, such as uvRect of TextureImage.
        b.Type<RectArea>(Ns + "RectArea")
            .Ctor((float x, float y, float width, float height) => new RectArea(x, y, width, height))
            .ReadOnly("x", r => r.X)
            .ReadOnly("y", r => r.Y)
            .ReadOnly("width", r => r.Width)
            .ReadOnly("height", r => r.Height)
            .ReadOnly("min", r => r.Min)
            .ReadOnly("max", r => r.Max)
            .ReadOnly("center", r => r.Center)
            .ReadOnly("size", r => r.Size)
            .Method("Contains", (RectArea r, Vector2 p) => r.Contains(p));
        // Integer arrays that host operations give back (a list's bound items): a length and 0-based
        // elements, also as #v and v[i] (read-only).
        b.Type<int[]>("Tollmire.Engine.Collections.IntArray")
            .ReadOnly("Length", a => a.Length)
            .Method("Get", (int[] a, int i) => IntElement(a, i))
            .Indexer(a => a.Length, IntElement);
        // The sides are read-only to scripts, so a layout's padding is changed by assigning a
        // newly built UIPadding. The argument order is left, right, top, bottom, not clockwise.
        b.Type<UIPadding>(Ns + "UIPadding")
            .Ctor((int left, int right, int top, int bottom) => new UIPadding(left, right, top, bottom))
            .ReadOnly("left", p => p.left)
            .ReadOnly("right", p => p.right)
            .ReadOnly("top", p => p.top)
            .ReadOnly("bottom", p => p.bottom);
    }

    /// <summary>
    /// Shared by Get and the indexer, so both use 0-based indexes and fail alike. The uint cast
    /// turns a negative index into a huge number, so one comparison covers both ends: with three
    /// elements, 0 to 2 pass, while 3 and -1 throw a ScriptException that names the range. An empty
    /// array refuses every index.
    /// </summary>
    static int IntElement(int[] a, int i) => (uint)i < (uint)a.Length ? a[i] : throw new ScriptException($"index {i} out of range (0 to {a.Length - 1})");

    /// <summary>
    /// Registers UIComponent first because Canvas and UIGroup, and many types in the other methods,
    /// name it as their base.
    /// </summary>
    public static void RegisterCanvas(LuaBinder b)
    {
        // Both members are read-only: scripts see the resulting rectangle and active state, and
        // move or size an element through its UIRect instead.
        b.Type<UIComponent>(Ns + "UIComponent").Base<Component>()
            .ReadOnly("isActiveAndEnabled", c => c.IsActiveAndEnabled)
            .ReadOnly("rect", c => c.Rect);
        // The sorting and scaling settings can be written, while scaleFactor, isTopLevel and
        // rootCanvas are results that scripts can only read. ScreenToWorld and WorldToScreen are
        // static, so they are called on the type and take no canvas.
        b.Type<Canvas>(Ns + "Canvas").Base<UIComponent>()
            .Field("sortOrder", c => c.SortOrder, (c, v) => c.SortOrder = v)
            .Field("overrideSorting", c => c.OverrideSorting, (c, v) => c.OverrideSorting = v)
            .Field("scaleWithScreen", c => c.ScaleWithScreen, (c, v) => c.ScaleWithScreen = v)
            .Field("referenceResolution", c => c.ReferenceResolution, (c, v) => c.ReferenceResolution = v)
            .Field("followHeight", c => c.FollowHeight, (c, v) => c.FollowHeight = v)
            .Field("fitInside", c => c.FitInside, (c, v) => c.FitInside = v)
            .ReadOnly("scaleFactor", c => c.ScaleFactor)
            .ReadOnly("isTopLevel", c => c.IsTopLevel)
            .ReadOnly("rootCanvas", c => c.RootCanvas)
            .Method("FitToScreen", c => c.FitToScreen())
            .Static("ScreenToWorld", (Vector2 screen) => Canvas.ScreenToWorld(screen))
            .Static("WorldToScreen", (Vector3 world) => Canvas.WorldToScreen(world));
        // FadeTo is not listed here; UIControlBindings.RegisterTweens adds it to this same script
        // type.
        b.Type<UIGroup>(Ns + "UIGroup").Base<UIComponent>()
            .Field("alpha", g => g.Alpha, (g, v) => g.Alpha = v)
            .Field("takesHits", g => g.TakesHits, (g, v) => g.TakesHits = v)
            .Field("interactable", g => g.Interactable, (g, v) => g.Interactable = v)
            .Field("ignoreParentGroups", g => g.IgnoreParentGroups, (g, v) => g.IgnoreParentGroups = v);
        // UIRect derives from Component, not UIComponent, so isActiveAndEnabled and rect are not
        // inherited from there. ScreenToLocal folds the engine's bool and out parameter into one
        // result: the local point on success, null when the conversion fails, so scripts must test
        // it before use. The cast to object gives both branches a common type. RebuildLayout goes
        // through Layout.RebuildNow rather than a method of the rectangle itself.
        b.Type<UIRect>(Ns + "UIRect").Base<Component>()
            .Field("anchorMin", r => r.AnchorMin, (r, v) => r.AnchorMin = v)
            .Field("anchorMax", r => r.AnchorMax, (r, v) => r.AnchorMax = v)
            .Field("pivot", r => r.Pivot, (r, v) => r.Pivot = v)
            .Field("anchoredPosition", r => r.AnchoredPosition, (r, v) => r.AnchoredPosition = v)
            .Field("anchoredSize", r => r.AnchoredSize, (r, v) => r.AnchoredSize = v)
            .Field("size", r => r.Size, (r, v) => r.Size = v)
            .ReadOnly("localRect", r => r.LocalRect)
            .ReadOnly("parent", r => r.Parent)
            .Method("SetAnchors", (UIRect r, Vector2 min, Vector2 max) => r.SetAnchors(min, max))
            .Method("ContainsScreenPoint", (UIRect r, Vector2 screen) => r.ContainsScreenPoint(screen))
            .Method("ScreenToLocal", (UIRect r, Vector2 screen) => r.ScreenToLocal(screen, out var local) ? local : (object?)null)
            .Method("RebuildLayout", r => Layout.RebuildNow(r))
            .Static("Of", (SceneObject o) => UIRect.Of(o));
    }

    /// <summary>
    /// Graphic is registered first, so Image, TextureImage and Label can take its colour, tint, hit
    /// and mask members through Base instead of repeating them.
    /// </summary>
    public static void RegisterGraphics(LuaBinder b)
    {
        // Color and tint are separate engine properties and both can be written. The tweens
        // ColorTo and FadeTo are added to this type by UIControlBindings.RegisterTweens.
        b.Type<Graphic>(Ns + "Graphic").Base<UIComponent>()
            .Field("color", g => g.Color, (g, v) => g.Color = v)
            .Field("tint", g => g.Tint, (g, v) => g.Tint = v)
            .Field("hittable", g => g.Hittable, (g, v) => g.Hittable = v)
            .Field("maskable", g => g.Maskable, (g, v) => g.Maskable = v);
        // An Image draws from a Sprite; a bare texture with its own uvRect belongs to TextureImage
        // below, and the two are siblings, so neither has the other's members.
        b.Type<Image>(Ns + "Image").Base<Graphic>()
            .Field("sprite", i => i.Sprite, (i, v) => i.Sprite = v)
            .Field("keepAspect", i => i.KeepAspect, (i, v) => i.KeepAspect = v);
        b.Type<TextureImage>(Ns + "TextureImage").Base<Graphic>()
            .Field("texture", i => i.Texture, (i, v) => i.Texture = v)
            .Field("uvRect", i => i.UvRect, (i, v) => i.UvRect = v);
        // Text is registered with TextField and written through SetText, unlike the other
        // settings, which assign a property. The preferred sizes are read-only measurements that a
        // script can use to size the label's rectangle.
        b.Type<Label>(Ns + "Label").Base<Graphic>()
            .TextField("text", l => l.Text, (l, v) => l.SetText(v))
            .Field("fontSize", l => l.FontSize, (l, v) => l.FontSize = v)
            .Field("alignment", l => l.Alignment, (l, v) => l.Alignment = v)
            .Field("wrap", l => l.Wrap, (l, v) => l.Wrap = v)
            .Field("lineSpacing", l => l.LineSpacing, (l, v) => l.LineSpacing = v)
            .ReadOnly("preferredWidth", l => l.PreferredWidth)
            .ReadOnly("preferredHeight", l => l.PreferredHeight);
        // A Mask is a UIComponent and not a Graphic, so it has no colour of its own here;
        // showGraphic is the switch for the graphic, and isMasking only reports.
        b.Type<Mask>(Ns + "Mask").Base<UIComponent>()
            .Field("showGraphic", m => m.ShowGraphic, (m, v) => m.ShowGraphic = v)
            .ReadOnly("isMasking", m => m.IsMasking);
    }

    /// <summary>
    /// Widget comes first as the shared base of Button, Toggle and Slider here, and of Scrollbar,
    /// Dropdown and InputField in UIControlBindings. A member added to it appears on all of them.
    /// </summary>
    public static void RegisterWidgets(LuaBinder b)
    {
        // Holds a tint and a sprite for the highlighted, pressed, selected and disabled states,
        // but only a tint for idle. The field interactable is the widget's own setting, while
        // isInteractable is a separate read-only answer from the engine, so scripts that want to
        // know whether input is accepted should read the latter.
        b.Type<Widget>(Ns + "Widget").Base<UIComponent>()
            .Field("interactable", w => w.Interactable, (w, v) => w.Interactable = v)
            .Field("tintTarget", w => w.TintTarget, (w, v) => w.TintTarget = v)
            .Field("transition", w => w.Transition, (w, v) => w.Transition = v)
            .Field("idleTint", w => w.IdleTint, (w, v) => w.IdleTint = v)
            .Field("highlightTint", w => w.HighlightTint, (w, v) => w.HighlightTint = v)
            .Field("pressedTint", w => w.PressedTint, (w, v) => w.PressedTint = v)
            .Field("selectedTint", w => w.SelectedTint, (w, v) => w.SelectedTint = v)
            .Field("disabledTint", w => w.DisabledTint, (w, v) => w.DisabledTint = v)
            .Field("highlightSprite", w => w.HighlightSprite, (w, v) => w.HighlightSprite = v)
            .Field("pressedSprite", w => w.PressedSprite, (w, v) => w.PressedSprite = v)
            .Field("selectedSprite", w => w.SelectedSprite, (w, v) => w.SelectedSprite = v)
            .Field("disabledSprite", w => w.DisabledSprite, (w, v) => w.DisabledSprite = v)
            .Field("navigable", w => w.Navigable, (w, v) => w.Navigable = v)
            .ReadOnly("state", w => w.State)
            .ReadOnly("isPressed", w => w.IsPressed)
            .ReadOnly("isHighlighted", w => w.IsHighlighted)
            .ReadOnly("isSelected", w => w.IsSelected)
            .ReadOnly("isInteractable", w => w.IsInteractable)
            .Method("Select", w => w.Select());
        // Clicks can be heard in two ways: through the event object in onClick, with its
        // AddListener and RemoveListener, or through the two listener methods, which use the
        // Clicked event. A function should be removed by the same way it was added.
        b.Type<Button>(Ns + "Button").Base<Widget>()
            .ReadOnly("onClick", w => w.ClickEvent)
            .Method("AddClickListener", (Button w, Action? f) => w.Clicked += f)
            .Method("RemoveClickListener", (Button w, Action? f) => w.Clicked -= f);
        // Registered before Toggle, whose group field refers to it. The active toggle can't be
        // assigned here; scripts set isOn on a toggle instead, or call TurnAllOff.
        b.Type<RadioGroup>(Ns + "RadioGroup").Base<UIComponent>()
            .Field("allowNoneOn", g => g.AllowNoneOn, (g, v) => g.AllowNoneOn = v)
            .ReadOnly("activeToggle", g => g.ActiveToggle)
            .Method("TurnAllOff", g => g.TurnAllOff());
        // SetOnSilently calls a different engine method from the isOn setter, for scripts that
        // bring a toggle in line with their data and don't want to react to their own change.
        b.Type<Toggle>(Ns + "Toggle").Base<Widget>()
            .Field("isOn", t => t.IsOn, (t, v) => t.IsOn = v)
            .Field("checkmark", t => t.Checkmark, (t, v) => t.Checkmark = v)
            .Field("group", t => t.Group, (t, v) => t.Group = v)
            .ReadOnly("onValueChanged", t => t.OnValueChanged)
            .Method("SetOnSilently", (Toggle t, bool v) => t.SetOnSilently(v))
            .Method("AddValueChangedListener", (Toggle t, Action<bool>? f) => t.ValueChanged += f)
            .Method("RemoveValueChangedListener", (Toggle t, Action<bool>? f) => t.ValueChanged -= f);
        // A position can be written as value, in the units of min and max, or as normalizedValue.
        // With min 0 and max 10, a value of 5 lies halfway. Scripts that set all three should set
        // the limits before the value, so that it is not placed against the old range.
        b.Type<Slider>(Ns + "Slider").Base<Widget>()
            .Field("direction", s => s.Direction, (s, v) => s.Direction = v)
            .Field("roundToWhole", s => s.RoundToWhole, (s, v) => s.RoundToWhole = v)
            .Field("fillRect", s => s.FillRect, (s, v) => s.FillRect = v)
            .Field("handleRect", s => s.HandleRect, (s, v) => s.HandleRect = v)
            .Field("min", s => s.Min, (s, v) => s.Min = v)
            .Field("max", s => s.Max, (s, v) => s.Max = v)
            .Field("value", s => s.Value, (s, v) => s.Value = v)
            .Field("normalizedValue", s => s.NormalizedValue, (s, v) => s.NormalizedValue = v)
            .ReadOnly("onValueChanged", s => s.OnValueChanged)
            .Method("SetValueSilently", (Slider s, float v) => s.SetValueSilently(v))
            .Method("AddValueChangedListener", (Slider s, Action<float>? f) => s.ValueChanged += f)
            .Method("RemoveValueChangedListener", (Slider s, Action<float>? f) => s.ValueChanged -= f);
        // The scroll position is read as a whole through normalizedPosition but written one axis
        // at a time through SetNormalizedPosition, whose axis number is passed on unchanged.
        // Movement can be steered through velocity or ended with StopMovement. The position
        // listeners receive a Vector2 covering both axes.
        b.Type<ScrollView>(Ns + "ScrollView").Base<UIComponent>()
            .Field("content", s => s.Content, (s, v) => s.Content = v)
            .Field("viewport", s => s.Viewport, (s, v) => s.Viewport = v)
            .Field("horizontal", s => s.Horizontal, (s, v) => s.Horizontal = v)
            .Field("vertical", s => s.Vertical, (s, v) => s.Vertical = v)
            .Field("movement", s => s.Movement, (s, v) => s.Movement = v)
            .Field("elasticity", s => s.Elasticity, (s, v) => s.Elasticity = v)
            .Field("inertia", s => s.Inertia, (s, v) => s.Inertia = v)
            .Field("decelerationRate", s => s.DecelerationRate, (s, v) => s.DecelerationRate = v)
            .Field("wheelSensitivity", s => s.WheelSensitivity, (s, v) => s.WheelSensitivity = v)
            .Field("velocity", s => s.Velocity, (s, v) => s.Velocity = v)
            .ReadOnly("normalizedPosition", s => s.NormalizedPosition)
            .ReadOnly("onValueChanged", s => s.OnValueChanged)
            .Method("SetNormalizedPosition", (ScrollView s, int axis, float v) => s.SetNormalizedPosition(axis, v))
            .Field("horizontalScrollbar", s => s.HorizontalScrollbar, (s, v) => s.HorizontalScrollbar = v)
            .Field("verticalScrollbar", s => s.VerticalScrollbar, (s, v) => s.VerticalScrollbar = v)
            .ReadOnly("isDragging", s => s.IsDragging)
            .Method("StopMovement", s => s.StopMovement())
            .Method("AddPositionChangedListener", (ScrollView s, Action<Vector2>? f) => s.PositionChanged += f)
            .Method("RemovePositionChangedListener", (ScrollView s, Action<Vector2>? f) => s.PositionChanged -= f);
    }

    public static void RegisterLayouts(LuaBinder b)
    {
        // The base holds only what stacks and grids share. Arrange lets a script lay out the
        // children at once, and needsArrange tells whether the group still has that work pending.
        b.Type<LayoutGroup>(Ns + "LayoutGroup").Base<UIComponent>()
            .Field("padding", l => l.Padding, (l, v) => l.Padding = v)
            .Field("childAlignment", l => l.ChildAlignment, (l, v) => l.ChildAlignment = v)
            .ReadOnly("needsArrange", l => l.NeedsArrange)
            .Method("Arrange", l => l.Arrange());
        // Carries all the settings of both stack directions, so the vertical and horizontal types
        // below need only their names and base.
        b.Type<StackLayout>(Ns + "StackLayout").Base<LayoutGroup>()
            .Field("spacing", l => l.Spacing, (l, v) => l.Spacing = v)
            .Field("stretchChildren", l => l.StretchChildren, (l, v) => l.StretchChildren = v)
            .Field("controlChildSize", l => l.ControlChildSize, (l, v) => l.ControlChildSize = v)
            .Field("fitContent", l => l.FitContent, (l, v) => l.FitContent = v);
        b.Type<VerticalLayout>(Ns + "VerticalLayout").Base<StackLayout>();
        b.Type<HorizontalLayout>(Ns + "HorizontalLayout").Base<StackLayout>();
        // Derives from LayoutGroup directly, so its spacing and fitContent are its own members and
        // not those of StackLayout. The count in constraintCount is read together with constraint,
        // which selects how it applies.
        b.Type<CellGridLayout>(Ns + "CellGridLayout").Base<LayoutGroup>()
            .Field("cellSize", l => l.CellSize, (l, v) => l.CellSize = v)
            .Field("spacing", l => l.Spacing, (l, v) => l.Spacing = v)
            .Field("fill", l => l.Fill, (l, v) => l.Fill = v)
            .Field("constraint", l => l.Constraint, (l, v) => l.Constraint = v)
            .Field("constraintCount", l => l.ConstraintCount, (l, v) => l.ConstraintCount = v)
            .Field("fitContent", l => l.FitContent, (l, v) => l.FitContent = v);
    }

    /// <summary>The pointer records handed to handlers and bridges, and whether the pointer is over the interface.</summary>
    public static void RegisterPointer(LuaBinder b)
    {
        // The only state a handler can change on an event is whether it is used, either by
        // assigning used or by calling Use; system and target are read-only.
        b.Type<UIEvent>(Ns + "UIEvent")
            .ReadOnly("system", e => e.System)
            .ReadOnly("target", e => e.Target)
            .Field("used", e => e.Used, (e, v) => e.Used = v)
            .Method("Use", e => e.Use());
        // The press, click and drag targets are exposed separately because one gesture can involve
        // different objects, as when a press on a button turns into a drag of the list around it.
        // Handlers should read the one that fits their event.
        b.Type<PointerEvent>(Ns + "PointerEvent").Base<UIEvent>()
            .ReadOnly("pointerId", e => e.PointerId)
            .ReadOnly("button", e => e.Button)
            .ReadOnly("position", e => e.Position)
            .ReadOnly("delta", e => e.Delta)
            .ReadOnly("pressPosition", e => e.PressPosition)
            .ReadOnly("scrollDelta", e => e.ScrollDelta)
            .ReadOnly("pressTarget", e => e.PressTarget)
            .ReadOnly("clickTarget", e => e.ClickTarget)
            .ReadOnly("dragTarget", e => e.DragTarget)
            .ReadOnly("currentObject", e => e.CurrentObject)
            .ReadOnly("isPressed", e => e.IsPressed)
            .ReadOnly("isDragging", e => e.IsDragging)
            .ReadOnly("clickCount", e => e.ClickCount);
        // The static members look up World.Current on each call, so they follow a change of world
        // and no pointer system is captured at registration. Current can be null when the world
        // has none; the two static queries then answer false. They differ from the instance
        // properties only in their capital first letter, isPointerOverUI against IsPointerOverUI.
        b.Type<PointerSystem>(Ns + "PointerSystem").Base<UIComponent>()
            .Field("dragThreshold", p => p.DragThreshold, (p, v) => p.DragThreshold = v)
            .ReadOnly("isPointerOverUI", p => p.IsPointerOverUI)
            .ReadOnly("selected", p => p.Selected)
            .ReadOnly("isEditingText", p => p.IsEditingText)
            .ReadOnly("hovered", p => p.Hovered)
            .ReadOnly("onSelectionChanged", p => p.SelectionChanged)
            .Method("SetSelected", (PointerSystem p, SceneObject? o) => p.SetSelected(o))
            .StaticReadOnly("Current", () => UIWorld.Of(World.Current).PointerSystem)
            .Static("IsPointerOverUI", () => UIWorld.Of(World.Current).PointerSystem?.IsPointerOverUI ?? false)
            .Static("IsEditingText", () => UIWorld.Of(World.Current).PointerSystem?.IsEditingText ?? false);
    }
}
