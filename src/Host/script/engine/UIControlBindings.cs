/*
 * Completes the toolkit that UIBindings starts, with listener events, the remaining controls,
 * component kinds that can be named from Lua, and tweens. RegisterKinds fills the ComponentKinds
 * table, while the other methods describe members on the binder, so a new component that scripts
 * both add and use needs an entry in each. Controls here build on UIComponent and Widget from
 * UIBindings, and RegisterTweens adds methods to Graphic and UIGroup by repeating their names.
 * Script errors for bad indexes come from one shared helper.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.UI;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using Tollmire.Tween;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The rest of the user-interface toolkit as scripts see it: listener events (a script function added
/// with AddListener is removed by the same function), the event trigger, scrollbar, dropdown, input
/// field, layout element, aspect fitter, shadow and outline, the raycaster's query, and the component
/// kinds that scripts add by name, the host's mask components included ("InvertMask", "InvertImage",
/// "UIClipMask"; they reach scripts as the mask, image and component they derive from).
/// </summary>
public static class UIControlBindings
{
    const string Ns = "Tollmire.Engine.UI.";

    /// <summary>
    /// Works only on ComponentKinds and leaves the binder parameter unused; the members of these
    /// types are described in the other methods.
    /// </summary>
    public static void RegisterKinds(LuaBinder b)
    {
        // UIComponent, LayoutGroup and MeshEffect are shared bases, so they are registered as
        // Known and not as Creatable: scripts can name them but add a concrete kind such as
        // Shadow.
        ComponentKinds.Known<UIComponent>(Ns + "UIComponent");
        // The three host kinds carry no namespace prefix, so scripts name them exactly as written
        // here. They have no type registration of their own in this class.
        ComponentKinds.Creatable<InvertMask>("InvertMask");
        ComponentKinds.Creatable<InvertImage>("InvertImage");
        ComponentKinds.Creatable<UIClipMask>("UIClipMask");
        ComponentKinds.Creatable<Scrollbar>(Ns + "Scrollbar");
        ComponentKinds.Creatable<Dropdown>(Ns + "Dropdown");
        ComponentKinds.Creatable<DropdownItem>(Ns + "DropdownItem");
        ComponentKinds.Creatable<InputField>(Ns + "InputField");
        ComponentKinds.Creatable<EventTrigger>(Ns + "EventTrigger");
        ComponentKinds.Creatable<LayoutElement>(Ns + "LayoutElement");
        ComponentKinds.Known<LayoutGroup>(Ns + "LayoutGroup");
        ComponentKinds.Creatable<AspectFitter>(Ns + "AspectFitter");
        ComponentKinds.Known<MeshEffect>(Ns + "MeshEffect");
        ComponentKinds.Creatable<Shadow>(Ns + "Shadow");
        ComponentKinds.Creatable<Outline>(Ns + "Outline");
        ComponentKinds.Creatable<UIDrawState>(Ns + "UIDrawState");
    }

    public static void RegisterEnums(LuaBinder b)
    {
        // Scripts need these names for members registered elsewhere in this class, such as Add of
        // EventTrigger, which takes a TriggerType.
        b.Enum<WidgetTransition>(Ns + "WidgetTransition");
        b.Enum<WidgetState>(Ns + "WidgetState");
        b.Enum<InputContent>(Ns + "InputContent");
        b.Enum<InputLines>(Ns + "InputLines");
        b.Enum<AspectMode>(Ns + "AspectMode");
        b.Enum<TriggerType>(Ns + "TriggerType");
    }

    /// <summary>
    /// Adds the delegate shapes first, then the event base, then the typed events, and last the
    /// trigger whose entries expose such an event.
    /// </summary>
    public static void RegisterEvents(LuaBinder b)
    {
        // Each shape turns a Lua function into a typed delegate that passes its argument on to
        // LuaDelegation.Call. These two serve the UIEvent and SceneObject listeners below; the
        // argument may be null, so the Lua function can receive nil.
        LuaDelegation.AddShape<Action<UIEvent?>>(f => e => LuaDelegation.Call(f, e));
        LuaDelegation.AddShape<Action<SceneObject?>>(f => o => LuaDelegation.Call(f, o));
        // Counting and clearing need no argument type, so they sit on the non-generic base and are
        // shared by ListenerEvent and every typed variant.
        b.Type<ListenerEventBase>(Ns + "ListenerEventBase")
            .ReadOnly("listenerCount", e => e.ListenerCount)
            .Method("RemoveAllListeners", e => e.RemoveAllListeners());
        // The variant without an argument. It is written out because the generic helper below
        // always expects one value for Invoke.
        b.Type<ListenerEvent>(Ns + "ListenerEvent").Base<ListenerEventBase>()
            .Ctor(() => new ListenerEvent())
            .Method("AddListener", (ListenerEvent e, Action? f) => e.AddListener(f))
            .Method("RemoveListener", (ListenerEvent e, Action? f) => e.RemoveListener(f))
            .Method("Invoke", e => e.Invoke());
        // One call for each argument type, since every closed generic is a separate .NET type and
        // needs its own script name. The suffix completes it: "Bool" gives
        // Tollmire.Engine.UI.ListenerEventBool.
        Listener<bool>(b, "Bool");
        Listener<int>(b, "Int");
        Listener<float>(b, "Float");
        Listener<string?>(b, "String");
        Listener<Vector2>(b, "Vector2");
        Listener<UIEvent?>(b, "UIEvent");
        Listener<SceneObject?>(b, "SceneObject");
        // Entries are read by 0-based index from 0 to count - 1, and a negative index fails too
        // because of the uint cast. Add has two forms: one with only the trigger type, and one
        // that also takes the listener. Remove takes the entry itself, not its index.
        b.Type<EventTrigger>(Ns + "EventTrigger").Base<UIComponent>()
            .ReadOnly("count", t => t.Triggers.Count)
            .Method("Get", (EventTrigger t, int i) => (uint)i < (uint)t.Triggers.Count ? t.Triggers[i] : throw OutOfRange(i, t.Triggers.Count))
            .Method("Add", (EventTrigger t, TriggerType type) => t.Add(type))
            .Method("Add", (EventTrigger t, TriggerType type, Action<UIEvent?>? f) => t.Add(type, f))
            .Method("Remove", (EventTrigger t, EventTrigger.Entry e) => t.Remove(e))
            .Method("Clear", t => t.Clear());
        // The callback can't be replaced, only listened to, so a script that builds an entry adds
        // its functions to the event found there.
        b.Type<EventTrigger.Entry>(Ns + "EventTrigger.Entry") // after its owner, so it sits in the owner's table
            .Ctor((TriggerType type) => new EventTrigger.Entry(type))
            .Field("eventID", e => e.EventId, (e, v) => e.EventId = v)
            .ReadOnly("callback", e => e.Callback);
    }

    /// <summary>
    /// Registers ListenerEvent for one argument type with a constructor, so scripts can also create
    /// and raise events of their own. T must be a type the binder can convert in both directions:
    /// Invoke takes it from Lua and listeners hand it back.
    /// </summary>
    static void Listener<T>(LuaBinder b, string name) =>
        b.Type<ListenerEvent<T>>(Ns + "ListenerEvent" + name).Base<ListenerEventBase>()
            .Ctor(() => new ListenerEvent<T>())
            .Method("AddListener", (ListenerEvent<T> e, Action<T>? f) => e.AddListener(f))
            .Method("RemoveListener", (ListenerEvent<T> e, Action<T>? f) => e.RemoveListener(f))
            .Method("Invoke", (ListenerEvent<T> e, T v) => e.Invoke(v));

    public static void RegisterControls(LuaBinder b)
    {
        // Has no Add...Listener methods as Slider does; scripts listen through the event object in
        // onValueChanged.
        b.Type<Scrollbar>(Ns + "Scrollbar").Base<Widget>()
            .Field("direction", s => s.Direction, (s, v) => s.Direction = v)
            .Field("handleRect", s => s.HandleRect, (s, v) => s.HandleRect = v)
            .Field("value", s => s.Value, (s, v) => s.Value = v)
            .Field("size", s => s.Size, (s, v) => s.Size = v)
            .Field("numberOfSteps", s => s.NumberOfSteps, (s, v) => s.NumberOfSteps = v)
            .ReadOnly("onValueChanged", s => s.OnValueChanged)
            .Method("SetValueSilently", (Scrollbar s, float v) => s.SetValueSilently(v));
        // Null text becomes an empty string in both constructors and in the setter, so an option
        // never gets a null text from a script. The image may be null.
        b.Type<DropdownOption>(Ns + "DropdownOption")
            .Ctor((string text) => new DropdownOption(text ?? ""))
            .Ctor((string text, Sprite? image) => new DropdownOption(text ?? "", image))
            .Field("text", o => o.Text, (o, v) => o.Text = v ?? "")
            .Field("image", o => o.Image, (o, v) => o.Image = v);
        // Options are reached through count, GetOption, AddOption and ClearOptions, so scripts
        // never hold the list itself. GetOption returns the option object, whose text and image
        // can be changed; RefreshCaption is there for bringing the caption in line after such an
        // edit. With three options, indexes 0 to 2 are accepted.
        b.Type<Dropdown>(Ns + "Dropdown").Base<Widget>()
            .Field("value", d => d.Value, (d, v) => d.Value = v)
            .Field("captionLabel", d => d.CaptionLabel, (d, v) => d.CaptionLabel = v)
            .Field("captionImage", d => d.CaptionImage, (d, v) => d.CaptionImage = v)
            .Field("itemHeight", d => d.ItemHeight, (d, v) => d.ItemHeight = v)
            .Field("fontSize", d => d.FontSize, (d, v) => d.FontSize = v)
            .Field("itemTemplate", d => d.ItemTemplate, (d, v) => d.ItemTemplate = v)
            .ReadOnly("optionCount", d => d.Options.Count)
            .ReadOnly("isOpen", d => d.IsOpen)
            .ReadOnly("openedAbove", d => d.OpenedAbove)
            .ReadOnly("highlighted", d => d.Highlighted)
            .ReadOnly("onValueChanged", d => d.OnValueChanged)
            .Method("GetOption", (Dropdown d, int i) => (uint)i < (uint)d.Options.Count ? d.Options[i] : throw OutOfRange(i, d.Options.Count))
            .Method("AddOption", (Dropdown d, string text) => d.AddOption(text))
            .Method("AddOption", (Dropdown d, string text, Sprite? image) => d.AddOption(text, image))
            .Method("ClearOptions", d => d.ClearOptions())
            .Method("RefreshCaption", d => d.RefreshCaption())
            .Method("SetValueSilently", (Dropdown d, int v) => d.SetValueSilently(v))
            .Method("Show", d => d.Show())
            .Method("Hide", d => d.Hide());
        b.Type<DropdownItem>(Ns + "DropdownItem").Base<UIComponent>()
            .Field("label", i => i.Label, (i, v) => i.Label = v)
            .Field("image", i => i.Image, (i, v) => i.Image = v);
        // Text coming from a script through text, SetTextSilently or Insert has null replaced by
        // an empty string before the engine sees it. The onValidateInput callback is a single
        // replaceable function, not a listener list: it takes the text, a position and a
        // character, and returns a character, so assigning a second function drops the first.
        b.Type<InputField>(Ns + "InputField").Base<Widget>()
            .Field("text", f => f.Text, (f, v) => f.Text = v ?? "")
            .Field("textLabel", f => f.TextLabel, (f, v) => f.TextLabel = v)
            .Field("placeholder", f => f.Placeholder, (f, v) => f.Placeholder = v)
            .Field("content", f => f.Content, (f, v) => f.Content = v)
            .Field("lineKind", f => f.LineKind, (f, v) => f.LineKind = v)
            .Field("characterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v)
            .Field("caretPosition", f => f.CaretPosition, (f, v) => f.CaretPosition = v)
            .Field("caretColor", f => f.CaretColor, (f, v) => f.CaretColor = v)
            .Field("selectionColor", f => f.SelectionColor, (f, v) => f.SelectionColor = v)
            .ReadOnly("selectionStart", f => f.SelectionStart)
            .ReadOnly("selectionEnd", f => f.SelectionEnd)
            .ReadOnly("selectedText", f => f.SelectedText)
            .ReadOnly("isFocused", f => f.IsFocused)
            .ReadOnly("isMultiLine", f => f.IsMultiLine)
            .ReadOnly("onValueChanged", f => f.OnValueChanged)
            .ReadOnly("onSubmit", f => f.OnSubmit)
            .ReadOnly("onEndEdit", f => f.OnEndEdit)
            .Callback<Func<string?, int, char, char>>("onValidateInput", f => f.OnValidateInput, (f, v) => f.OnValidateInput = v)
            .Method("SetTextSilently", (InputField f, string v) => f.SetTextSilently(v ?? ""))
            .Method("SelectAll", f => f.SelectAll())
            .Method("SelectWordAt", (InputField f, int index) => f.SelectWordAt(index))
            .Method("Undo", f => f.Undo())
            .Method("Insert", (InputField f, string v) => f.Insert(v ?? ""));
        // Minimum, preferred and flexible sizes are set separately for width and height, and
        // ignoreLayout is the switch for leaving the element out of its parent's layout.
        b.Type<LayoutElement>(Ns + "LayoutElement").Base<UIComponent>()
            .Field("minWidth", e => e.MinWidth, (e, v) => e.MinWidth = v)
            .Field("minHeight", e => e.MinHeight, (e, v) => e.MinHeight = v)
            .Field("preferredWidth", e => e.PreferredWidth, (e, v) => e.PreferredWidth = v)
            .Field("preferredHeight", e => e.PreferredHeight, (e, v) => e.PreferredHeight = v)
            .Field("flexibleWidth", e => e.FlexibleWidth, (e, v) => e.FlexibleWidth = v)
            .Field("flexibleHeight", e => e.FlexibleHeight, (e, v) => e.FlexibleHeight = v)
            .Field("ignoreLayout", e => e.IgnoreLayout, (e, v) => e.IgnoreLayout = v);
        b.Type<AspectFitter>(Ns + "AspectFitter").Base<UIComponent>()
            .Field("mode", f => f.Mode, (f, v) => f.Mode = v)
            .Field("aspectRatio", f => f.AspectRatio, (f, v) => f.AspectRatio = v)
            .Method("Fit", f => f.Fit());
        // The effect settings live on this base; Shadow and Outline below add no members and
        // inherit these, with Outline also counting as a Shadow.
        b.Type<MeshEffect>(Ns + "MeshEffect").Base<UIComponent>()
            .Field("effectColor", e => e.EffectColor, (e, v) => e.EffectColor = v)
            .Field("effectDistance", e => e.EffectDistance, (e, v) => e.EffectDistance = v)
            .Field("useGraphicAlpha", e => e.UseGraphicAlpha, (e, v) => e.UseGraphicAlpha = v);
        b.Type<Shadow>(Ns + "Shadow").Base<MeshEffect>();
        b.Type<Outline>(Ns + "Outline").Base<Shadow>();
        // Colour and alpha can be reached both as fields and through Get and Set methods. Both
        // routes use the same properties, so a change to one must be made to the other as well.
        b.Type<UIDrawState>(Ns + "UIDrawState").Base<UIComponent>()
            .Field("cull", d => d.Cull, (d, v) => d.Cull = v)
            .Field("alpha", d => d.Alpha, (d, v) => d.Alpha = v)
            .Field("color", d => d.Color, (d, v) => d.Color = v)
            .ReadOnly("hasMoved", d => d.HasMoved)
            .ReadOnly("pictureChanged", d => d.PictureChanged)
            .Method("GetColor", d => d.Color)
            .Method("SetColor", (UIDrawState d, Color c) => d.Color = c)
            .Method("GetAlpha", d => d.Alpha)
            .Method("SetAlpha", (UIDrawState d, float a) => d.Alpha = a);
        // Raycast takes only the screen point and returns an array, because Hits supplies the
        // result list that the engine method fills.
        b.Type<UIRaycaster>(Ns + "UIRaycaster").Base<UIComponent>()
            .ReadOnly("canvas", r => r.Canvas)
            .Method("Raycast", (UIRaycaster r, Vector2 screen) => Hits(r, screen));
    }

    /// <summary>Fading and colouring tweens as methods of graphics (images, labels) and groups: label:FadeTo(0, 0.3).</summary>
    public static void RegisterTweens(LuaBinder b)
    {
        // Graphic and UIGroup are named again with the names UIBindings gave them, which adds the
        // methods to those types; a different name here would part the tweens from the members.
        // Image, TextureImage and Label get theirs through the Graphic base.
        b.Type<Graphic>(Ns + "Graphic")
            .Method("ColorTo", (Graphic g, Color end, float duration) => g.ColorTo(end, duration))
            .Method("FadeTo", (Graphic g, float alpha, float duration) => g.FadeTo(alpha, duration));
        b.Type<UIGroup>(Ns + "UIGroup")
            .Method("FadeTo", (UIGroup g, float alpha, float duration) => g.FadeTo(alpha, duration));
    }

    /// <summary>The objects under a screen point on the raycaster's canvas, nearest first.</summary>
    static object?[] Hits(UIRaycaster raycaster, Vector2 screen)
    {
        // A new list for each query keeps one result from overwriting another that a script still
        // holds.
        var hits = new List<UIHit>();
        raycaster.Raycast(screen, hits);
        var objects = new object?[hits.Count];
        // Copies in list order, so the ranking made by the raycaster is kept, and only the scene
        // object of each hit reaches the script.
        for (int i = 0; i < hits.Count; i++) objects[i] = hits[i].SceneObject;
        return objects;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw OutOfRange(...) as
    /// a branch of a conditional expression. Index 5 of 3 gives "index 5 out of range (0 to 2)".
    /// </summary>
    static ScriptException OutOfRange(int i, int count) => new($"index {i} out of range (0 to {count - 1})");
}
