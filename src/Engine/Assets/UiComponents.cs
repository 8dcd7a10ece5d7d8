using System.Text.Json;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using static Tollmire.Engine.Assets.AssetReadContext;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Stored forms of the user-interface components. Vectors are [x, y] arrays, colours [r, g, b] or
/// [r, g, b, a], enumerations their member names ("MiddleCenter"). A reference to another component of
/// the same tree is a child path from the template's root (or from the scene's top-level object),
/// "" naming the root itself: "Panel/Fill". It is resolved once the whole tree is read, and a path that
/// names no object, or an object without the component, makes the read fail with a clear message.
/// </summary>
public static class UiComponents
{
    internal static void Register()
    {
        // { "type": "Canvas", "sortOrder": 0, "overrideSorting": false, "scaleWithScreen": false,
        //   "referenceResolution": [1280, 720], "followHeight": 0, "fitInside": false }
        // A top-level canvas fits itself to the screen. With "scaleWithScreen" it scales "referenceResolution" to the
        // screen, following its width at "followHeight" 0, its height at 1, a blend between; with "fitInside" by the
        // tighter of the two, so the whole reference resolution is on the screen and the canvas grows along the other.
        ComponentRegistry.Register("Canvas", static (s, _) => new Canvas
        {
            SortOrder = Int(s, "sortOrder"),
            OverrideSorting = Bool(s, "overrideSorting"),
            ScaleWithScreen = Bool(s, "scaleWithScreen"),
            ReferenceResolution = Vector2(s, "referenceResolution", new(1280, 720)),
            FollowHeight = Float(s, "followHeight"),
            FitInside = Bool(s, "fitInside"),
        });
        // { "type": "UIRaycaster" } — lets the pointer hit the graphics of the canvas on the same object.
        ComponentRegistry.Register("UIRaycaster", static (_, _) => new UIRaycaster());
        // { "type": "PointerSystem", "dragThreshold": 10 } — turns the mouse into pointer events; one per world is enough.
        ComponentRegistry.Register("PointerSystem", static (s, _) => new PointerSystem { DragThreshold = Float(s, "dragThreshold", 10) });
        // { "type": "UIRect", "anchor": [x, y], "anchorMin": [x, y], "anchorMax": [x, y], "pivot": [x, y],
        //   "position": [x, y], "size": [w, h] }
        // Anchors and pivot are fractions ((0, 0) bottom left), all 0.5 by default; "anchor" sets both anchors,
        // "anchorMin"/"anchorMax" each one. "position" places the pivot from the anchor point. "size" is what the
        // rectangle adds to the anchors' spread: the whole size when both anchors are one point (default 100 × 100).
        ComponentRegistry.Register("UIRect", static (s, context) =>
        {
            var anchor = Vector2(s, "anchor", new(0.5f));
            var (min, max) = (Vector2(s, "anchorMin", anchor), Vector2(s, "anchorMax", anchor));
            var (pivot, size, position) = (Vector2(s, "pivot", new(0.5f)), Vector2(s, "size", new(100, 100)), Vector2(s, "position"));
            var rect = new UIRect();
            // The setters place the transform, so they wait until the rectangle sits on its object;
            // parents come first in the tree, so each rectangle is placed inside its parent's final one.
            context.Later(_ =>
            {
                rect.SetAnchors(min, max);
                rect.Pivot = pivot;
                rect.AnchoredSize = size;
                rect.AnchoredPosition = position;
            });
            return rect;
        });
        // { "type": "Image", "texture": "path", "keepAspect": false, "color": [r, g, b, a],
        //   "hittable": true, "maskable": true, "material": "UI/Default" } — without a texture it fills its rectangle
        //   with the colour. Every graphic takes "color", "hittable", "maskable" and "material" ("UI/ClipRect" draws
        //   only inside the rectangle a clip mask publishes).
        ComponentRegistry.Register("Image", static (s, context) => ReadImage(s, context, new Image()));
        // { "type": "TextureImage", "texture": "path", "uvRect": [x, y, w, h], "color", "hittable", "maskable" }
        // "uvRect" is the part of the texture shown, in fractions from its top left (default the whole texture).
        ComponentRegistry.Register("TextureImage", static (s, context) => Drawn(s, new TextureImage
        {
            Texture = TextureAt(s, context),
            UvRect = UvRect(s),
        }));
        // { "type": "Label", "text": "", "fontSize": 14, "alignment": "TopLeft", "wrap": true, "lineSpacing": 1,
        //   "color", "hittable", "maskable" } — "alignment" is one of TopLeft, TopCenter, TopRight, MiddleLeft,
        //   MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight. Labels use the default font.
        ComponentRegistry.Register("Label", static (s, _) => Drawn(s, new Label
        {
            Text = String(s, "text", "")!,
            FontSize = Float(s, "fontSize", 14),
            Alignment = Named(s, "alignment", TextAlign.TopLeft),
            Wrap = Bool(s, "wrap", true),
            LineSpacing = Float(s, "lineSpacing", 1),
        }));
        // { "type": "UIGroup", "alpha": 1, "takesHits": true, "interactable": true, "ignoreParentGroups": false }
        ComponentRegistry.Register("UIGroup", static (s, _) => new UIGroup
        {
            Alpha = Float(s, "alpha", 1),
            TakesHits = Bool(s, "takesHits", true),
            Interactable = Bool(s, "interactable", true),
            IgnoreParentGroups = Bool(s, "ignoreParentGroups"),
        });
        // { "type": "Mask", "showGraphic": true } — clips what lies below to the graphic on the same object.
        ComponentRegistry.Register("Mask", static (s, _) => ReadMask(s, new Mask()));
        // { "type": "Button", "interactable": true, "target": "path", "transition": "ColorTint", "idleTint": [r, g, b, a],
        //   "highlightTint": [...], "pressedTint": [...], "selectedTint": [...], "disabledTint": [...],
        //   "highlightSprite": "texture path", "pressedSprite", "selectedSprite", "disabledSprite", "navigable": true }
        //   "target" is the graphic that shows the state (the object's own graphic when absent); "transition" is
        //   None, ColorTint or SpriteSwap (the sprites replace the target image's). Every widget below takes these too.
        ComponentRegistry.Register("Button", static (s, context) => Widget(s, context, new Button()));
        // { "type": "Toggle", "isOn": false, "checkmark": "path", "group": "path", ...widget members }
        // "checkmark" is the graphic shown while on; "group" the object carrying the RadioGroup.
        ComponentRegistry.Register("Toggle", static (s, context) =>
        {
            var toggle = Widget(s, context, new Toggle());
            toggle.SetOnSilently(Bool(s, "isOn"));
            Refer<Graphic>(s, "checkmark", context, g => toggle.Checkmark = g);
            Refer<RadioGroup>(s, "group", context, g => toggle.Group = g);
            return toggle;
        });
        // { "type": "RadioGroup", "allowNoneOn": false }
        ComponentRegistry.Register("RadioGroup", static (s, _) => new RadioGroup { AllowNoneOn = Bool(s, "allowNoneOn") });
        // { "type": "Slider", "direction": "LeftToRight", "min": 0, "max": 1, "value": 0, "roundToWhole": false,
        //   "fill": "path", "handle": "path", ...widget members } — "direction" is LeftToRight, RightToLeft,
        //   BottomToTop or TopToBottom; "fill" and "handle" are the rectangles that show the value.
        ComponentRegistry.Register("Slider", static (s, context) =>
        {
            var slider = Widget(s, context, new Slider
            {
                Direction = Named(s, "direction", SliderDirection.LeftToRight),
                RoundToWhole = Bool(s, "roundToWhole"),
            });
            slider.Min = Float(s, "min");
            slider.Max = Float(s, "max", 1);
            slider.SetValueSilently(Float(s, "value", slider.Min));
            ReferRect(s, "fill", context, r => slider.FillRect = r);
            ReferRect(s, "handle", context, r => slider.HandleRect = r);
            return slider;
        });
        // { "type": "ScrollView", "content": "path", "viewport": "path", "horizontal": true, "vertical": true,
        //   "movement": "Elastic", "elasticity": 0.1, "inertia": true, "decelerationRate": 0.135, "wheelSensitivity": 30 }
        // "content" is the rectangle that moves (a child of the viewport); "viewport" the visible window, the
        // scroll view's own rectangle when absent; "movement" is Unrestricted, Elastic or Clamped.
        ComponentRegistry.Register("ScrollView", static (s, context) =>
        {
            var view = new ScrollView
            {
                Horizontal = Bool(s, "horizontal", true),
                Vertical = Bool(s, "vertical", true),
                Movement = Named(s, "movement", ScrollMovement.Elastic),
                Elasticity = Float(s, "elasticity", 0.1f),
                Inertia = Bool(s, "inertia", true),
                DecelerationRate = Float(s, "decelerationRate", 0.135f),
                WheelSensitivity = Float(s, "wheelSensitivity", 30),
            };
            ReferRect(s, "content", context, r => view.Content = r);
            ReferRect(s, "viewport", context, r => view.Viewport = r);
            Refer<Scrollbar>(s, "horizontalScrollbar", context, b => view.HorizontalScrollbar = b);
            Refer<Scrollbar>(s, "verticalScrollbar", context, b => view.VerticalScrollbar = b);
            return view;
        });
        // { "type": "Scrollbar", "direction": "BottomToTop", "value": 0, "size": 0.2, "steps": 0, "handle": "path",
        //   ...widget members } — "handle" is the rectangle that slides inside its parent, the track. A scroll view
        //   names its bars with "horizontalScrollbar" and "verticalScrollbar" (paths), added to its members above.
        ComponentRegistry.Register("Scrollbar", static (s, context) =>
        {
            var bar = Widget(s, context, new Scrollbar { Direction = Named(s, "direction", SliderDirection.LeftToRight) });
            bar.NumberOfSteps = Int(s, "steps");
            bar.Size = Float(s, "size", 0.2f);
            bar.SetValueSilently(Float(s, "value"));
            ReferRect(s, "handle", context, r => { bar.HandleRect = r; bar.Size = bar.Size; });
            return bar;
        });
        // { "type": "Dropdown", "caption": "path", "captionImage": "path", "options": ["Low", { "text": "High", "image": "texture path" }],
        //   "value": 0, "itemHeight": 32, "fontSize": 18, "listColor": [...], "itemColor": [...], "highlightColor": [...],
        //   "textColor": [...], ...widget members } — "caption" is the label showing the chosen option.
        // "item" (a path, usually a switched-off child) or "itemTemplate" (a template's resource path) is the
        // authored option copied for each option, with a DropdownItem naming its label and image; without
        // either, options are drawn in the style above.
        ComponentRegistry.Register("Dropdown", static (s, context) =>
        {
            var dropdown = Widget(s, context, new Dropdown
            {
                ItemHeight = Float(s, "itemHeight", 32),
                FontSize = Float(s, "fontSize", 18),
            });
            dropdown.ListColor = Color(s, "listColor", dropdown.ListColor);
            dropdown.ItemColor = Color(s, "itemColor", dropdown.ItemColor);
            dropdown.HighlightColor = Color(s, "highlightColor", dropdown.HighlightColor);
            dropdown.TextColor = Color(s, "textColor", dropdown.TextColor);
            if (Member(s, "options", out var options))
            {
                if (options.ValueKind != JsonValueKind.Array) throw new FormatException("\"options\" must be an array of texts or { \"text\", \"image\" } objects");
                foreach (var o in options.EnumerateArray())
                {
                    if (o.ValueKind == JsonValueKind.String) { dropdown.Options.Add(new DropdownOption(o.GetString()!)); continue; }
                    if (o.ValueKind != JsonValueKind.Object) throw new FormatException("\"options\" must be an array of texts or { \"text\", \"image\" } objects");
                    var texture = TextureAt(o, context, "image");
                    dropdown.Options.Add(new DropdownOption(String(o, "text", "")!, SpriteOf(texture)));
                }
            }
            int value = Int(s, "value");
            Refer<Label>(s, "caption", context, l => dropdown.CaptionLabel = l);
            Refer<Image>(s, "captionImage", context, i => dropdown.CaptionImage = i);
            ReferObject(s, "item", context, o => dropdown.ItemTemplate = o);
            if (String(s, "itemTemplate") is { } item)
                dropdown.ItemTemplate = (context.Load<Template>(item) ?? throw new FormatException($"\"itemTemplate\": template {item} not found")).Root;
            context.Later(_ => dropdown.SetValueSilently(value));
            return dropdown;
        });
        // { "type": "DropdownItem", "label": "path", "image": "path" } — the parts of a dropdown's item template
        // that show an option's text and image.
        ComponentRegistry.Register("DropdownItem", static (s, context) =>
        {
            var item = new DropdownItem();
            Refer<Label>(s, "label", context, l => item.Label = l);
            Refer<Image>(s, "image", context, i => item.Image = i);
            return item;
        });
        // { "type": "InputField", "text": "", "label": "path", "placeholder": "path", "content": "Standard",
        //   "lineKind": "SingleLine", "characterLimit": 0, "caretColor": [...], "selectionColor": [...], ...widget members }
        // "content" is Standard, Integer, Decimal, Alphanumeric, Password or Pin; "lineKind" SingleLine,
        // MultiLineSubmit or MultiLineNewline; "label" shows the text, "placeholder" shows while it is empty.
        ComponentRegistry.Register("InputField", static (s, context) =>
        {
            var field = Widget(s, context, new InputField
            {
                Content = Named(s, "content", InputContent.Standard),
                LineKind = Named(s, "lineKind", InputLines.SingleLine),
                CharacterLimit = Int(s, "characterLimit"),
            });
            field.CaretColor = Color(s, "caretColor", field.CaretColor);
            field.SelectionColor = Color(s, "selectionColor", field.SelectionColor);
            var text = String(s, "text", "")!;
            Refer<Label>(s, "label", context, l => field.TextLabel = l);
            Refer<Graphic>(s, "placeholder", context, g => field.Placeholder = g);
            context.Later(_ => field.SetTextSilently(text));
            return field;
        });
        // { "type": "EventTrigger", "entries": ["PointerClick", "Submit"] } — entries without listeners; scripts add them.
        // The kinds: PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll,
        // Select, Deselect, Submit, Cancel.
        ComponentRegistry.Register("EventTrigger", static (s, _) =>
        {
            var trigger = new EventTrigger();
            if (!Member(s, "entries", out var entries)) return trigger;
            if (entries.ValueKind != JsonValueKind.Array) throw new FormatException("\"entries\" must be an array of event kinds");
            foreach (var e in entries.EnumerateArray())
            {
                var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException("\"entries\" must be an array of event kinds");
                trigger.Add(Enum.TryParse<TriggerType>(name, out var kind) && Enum.IsDefined(kind) && !char.IsDigit(name[0])
                    ? kind : throw new FormatException($"unknown entry \"{name}\"; use one of {string.Join(", ", Enum.GetNames<TriggerType>())}"));
            }
            return trigger;
        });
        // { "type": "LayoutElement", "minWidth": -1, "minHeight": -1, "preferredWidth": -1, "preferredHeight": -1,
        //   "flexibleWidth": -1, "flexibleHeight": -1, "ignoreLayout": false } — negative: left to the object.
        ComponentRegistry.Register("LayoutElement", static (s, _) => new LayoutElement
        {
            MinWidth = Float(s, "minWidth", -1),
            MinHeight = Float(s, "minHeight", -1),
            PreferredWidth = Float(s, "preferredWidth", -1),
            PreferredHeight = Float(s, "preferredHeight", -1),
            FlexibleWidth = Float(s, "flexibleWidth", -1),
            FlexibleHeight = Float(s, "flexibleHeight", -1),
            IgnoreLayout = Bool(s, "ignoreLayout"),
        });
        // { "type": "AspectFitter", "mode": "None", "aspectRatio": 1 } — "mode" is None, WidthControlsHeight,
        // HeightControlsWidth, FitInParent or EnvelopeParent; the ratio is width over height.
        ComponentRegistry.Register("AspectFitter", static (s, _) => new AspectFitter
        {
            Mode = Named(s, "mode", AspectMode.None),
            AspectRatio = Float(s, "aspectRatio", 1),
        });
        // { "type": "UIDrawState", "cull": false, "alpha": 1, "color": [1, 1, 1, 1] } — leaves the graphic out of the drawing, or fades or tints it alone.
        ComponentRegistry.Register("UIDrawState", static (s, _) => new UIDrawState { Cull = Bool(s, "cull"), Alpha = Float(s, "alpha", 1), Color = Color(s, "color", Engine.Color.White) });
        // { "type": "Shadow", "color": [0, 0, 0, 0.5], "distance": [1, -1], "useGraphicAlpha": true }
        // { "type": "Outline", ...the same members } — copies of the graphic on the same object drawn behind it.
        ComponentRegistry.Register("Shadow", static (s, _) => Effect(s, new Shadow()));
        ComponentRegistry.Register("Outline", static (s, _) => Effect(s, new Outline()));
        // { "type": "VerticalLayout", "padding": [left, right, top, bottom], "spacing": 0, "childAlignment": "TopLeft",
        //   "stretchChildren": false, "controlChildSize": false, "fitContent": false } — "childAlignment" takes the label's
        //   alignment names; "controlChildSize" sizes the children along the line from their layout elements.
        // { "type": "HorizontalLayout", ...the same members }
        ComponentRegistry.Register("VerticalLayout", static (s, _) => Stack(s, new VerticalLayout()));
        ComponentRegistry.Register("HorizontalLayout", static (s, _) => Stack(s, new HorizontalLayout()));
        // { "type": "CellGridLayout", "padding": [left, right, top, bottom], "cellSize": [100, 100], "spacing": [x, y],
        //   "fill": "RowsFirst", "constraint": "Flexible", "constraintCount": 2, "fitContent": false }
        // "fill" is RowsFirst or ColumnsFirst; "constraint" Flexible, FixedColumnCount or FixedRowCount.
        ComponentRegistry.Register("CellGridLayout", static (s, _) => new CellGridLayout
        {
            Padding = Padding(s),
            CellSize = Vector2(s, "cellSize", new(100, 100)),
            Spacing = Vector2(s, "spacing"),
            Fill = Named(s, "fill", GridFill.RowsFirst),
            Constraint = Named(s, "constraint", GridConstraint.Flexible),
            ConstraintCount = Int(s, "constraintCount", 2),
            FitContent = Bool(s, "fitContent"),
        });
    }

    /// <summary>
    /// A screen template from its stored text, for screens shipped inside a program instead of the resource
    /// folder; assets it refers to load from the resource folder. Bad text throws <see cref="FormatException"/>.
    /// </summary>
    public static Template ReadScreen(string name, string text) =>
        new(ObjectTreeReader.ReadTemplate(text, new AssetReadContext(name, ResourceFolder.Load))) { Name = name };

    /// <summary>Fills an image (or an image of a derived kind) from the stored form of "Image".</summary>
    public static T ReadImage<T>(JsonElement s, AssetReadContext context, T image) where T : Image
    {
        image.Sprite = SpriteOf(TextureAt(s, context));
        image.KeepAspect = Bool(s, "keepAspect");
        return Drawn(s, image);
    }

    /// <summary>Fills a mask (or a mask of a derived kind) from the stored form of "Mask".</summary>
    public static T ReadMask<T>(JsonElement s, T mask) where T : Mask
    {
        mask.ShowGraphic = Bool(s, "showGraphic", true);
        return mask;
    }

    static T Drawn<T>(JsonElement s, T graphic) where T : Graphic
    {
        graphic.Color = Color(s, "color", Engine.Color.White);
        graphic.Hittable = Bool(s, "hittable", true);
        graphic.Maskable = Bool(s, "maskable", true);
        if (String(s, "material") is { } material)
            graphic.Material = UIMaterial.Find(material) ?? throw new FormatException($"unknown material \"{material}\"; use UI/Default, UI/ClipRect or UI/ClipRectPulse");
        return graphic;
    }

    static T Effect<T>(JsonElement s, T effect) where T : MeshEffect
    {
        effect.EffectColor = Color(s, "color", effect.EffectColor);
        effect.EffectDistance = Vector2(s, "distance", effect.EffectDistance);
        effect.UseGraphicAlpha = Bool(s, "useGraphicAlpha", true);
        return effect;
    }

    static Sprite? SpriteOf(Texture? texture) => texture == null ? null : new Sprite(texture.Name, texture, new(texture.Width, texture.Height));

    static T Widget<T>(JsonElement s, AssetReadContext context, T widget) where T : Widget
    {
        widget.Transition = Named(s, "transition", WidgetTransition.ColorTint);
        widget.IdleTint = Color(s, "idleTint", widget.IdleTint);
        widget.HighlightTint = Color(s, "highlightTint", widget.HighlightTint);
        widget.PressedTint = Color(s, "pressedTint", widget.PressedTint);
        widget.SelectedTint = Color(s, "selectedTint", widget.SelectedTint);
        widget.DisabledTint = Color(s, "disabledTint", widget.DisabledTint);
        widget.HighlightSprite = SpriteOf(TextureAt(s, context, "highlightSprite"));
        widget.PressedSprite = SpriteOf(TextureAt(s, context, "pressedSprite"));
        widget.SelectedSprite = SpriteOf(TextureAt(s, context, "selectedSprite"));
        widget.DisabledSprite = SpriteOf(TextureAt(s, context, "disabledSprite"));
        widget.Navigable = Bool(s, "navigable", true);
        Refer<Graphic>(s, "target", context, g => widget.TintTarget = g);
        // The switch tints the target graphic, so it waits until the widget and its target are in place.
        if (!Bool(s, "interactable", true)) context.Later(_ => widget.Interactable = false);
        return widget;
    }

    static T Stack<T>(JsonElement s, T layout) where T : StackLayout
    {
        layout.Padding = Padding(s);
        layout.Spacing = Float(s, "spacing");
        layout.ChildAlignment = Named(s, "childAlignment", TextAlign.TopLeft);
        layout.StretchChildren = Bool(s, "stretchChildren");
        layout.ControlChildSize = Bool(s, "controlChildSize");
        layout.FitContent = Bool(s, "fitContent");
        return layout;
    }

    static Texture? TextureAt(JsonElement s, AssetReadContext context, string member = "texture")
    {
        var path = String(s, member);
        return path == null ? null : context.Load<Texture>(path) ?? throw new FormatException($"texture {path} not found");
    }

    /// <summary>"padding": [left, right, top, bottom] in whole layout units; all 0 when absent.</summary>
    public static UIPadding Padding(JsonElement s)
    {
        if (!Member(s, "padding", out var v)) return default;
        Span<int> p = stackalloc int[4];
        Integers(v, "padding", p);
        return new UIPadding(p[0], p[1], p[2], p[3]);
    }

    static RectArea UvRect(JsonElement s)
    {
        if (!Member(s, "uvRect", out var v)) return new RectArea(0, 0, 1, 1);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) throw new FormatException("\"uvRect\" must be [x, y, w, h]");
        Span<float> r = stackalloc float[4];
        int i = 0;
        foreach (var item in v.EnumerateArray())
            r[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw new FormatException("\"uvRect\" must be [x, y, w, h]");
        return new RectArea(r[0], r[1], r[2], r[3]);
    }

    static void Integers(JsonElement v, string member, Span<int> into)
    {
        string expected = $"\"{member}\" must be an array of {into.Length} integers";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length) throw new FormatException(expected);
        int i = 0;
        foreach (var item in v.EnumerateArray())
            into[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int n) ? n : throw new FormatException(expected);
    }

    /// <summary>An enumeration member by its exact name; an unknown name fails with the names allowed.</summary>
    public static T Named<T>(JsonElement s, string member, T fallback) where T : struct, Enum
    {
        var name = String(s, member);
        if (name == null) return fallback;
        foreach (var value in Enum.GetValues<T>())
            if (value.ToString() == name) return value;
        throw new FormatException($"unknown {member} \"{name}\"; use one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    /// <summary>Resolves the child path in <paramref name="member"/> to a component of the finished tree.</summary>
    public static void Refer<T>(JsonElement s, string member, AssetReadContext context, Action<T> set) where T : Component =>
        Refer(s, member, context, static obj => obj.GetComponent<T>(), set);

    /// <summary>
    /// Resolves the child path to the rectangle of that object, adding one when it has none yet: every
    /// user-interface object has one once it lives.
    /// </summary>
    static void ReferRect(JsonElement s, string member, AssetReadContext context, Action<UIRect> set) =>
        Refer(s, member, context, UIRect.Of, set);

    /// <summary>Resolves the child path in <paramref name="member"/> to an object of the finished tree.</summary>
    public static void ReferObject(JsonElement s, string member, AssetReadContext context, Action<SceneObject> set) =>
        Refer(s, member, context, static obj => obj, set);

    static void Refer<T>(JsonElement s, string member, AssetReadContext context, Func<SceneObject, T?> find, Action<T> set) where T : class
    {
        var path = String(s, member);
        if (path == null) return;
        context.Later(root =>
        {
            var obj = path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject
                ?? throw new FormatException($"\"{member}\": no object at \"{path}\" under '{root.Name}'");
            set(find(obj) ?? throw new FormatException($"\"{member}\": '{obj.Name}' at \"{path}\" has no {typeof(T).Name}"));
        });
    }
}
