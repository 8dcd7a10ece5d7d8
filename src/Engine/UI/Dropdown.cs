using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.UI;

/// <summary>
/// A caption that shows the chosen option and, when clicked or submitted, a list of all options (text
/// and image) that opens below it, or above it when there is no room below and more above. Clicking an
/// option, or Enter on the highlighted one, chooses it and closes the list; a click outside or Escape
/// closes it unchanged. While the list is open Up and Down move the highlight; the wheel moves the
/// highlight over an open list (or scrolls it, when it is longer than the room) and steps the value over a
/// closed one. <see cref="OnValueChanged"/>
/// reports each new value. The list is built when it opens, as children of the dropdown drawn by a
/// canvas of its own over everything else, and destroyed when it closes. Each option is a copy of the
/// authored <see cref="ItemTemplate"/>, or, without one, a row drawn in the dropdown's own style.
/// </summary>
public sealed class Dropdown : Widget, IClickHandler, ISubmitHandler, ICancelHandler, IKeyTaker, IWheelHandler
{
    const int ListSortOrder = 30000;
    List<DropdownOption> options_ = [];
    int value_;
    SceneObject? list_, blocker_;
    List<Image> items_ = [];
    List<Color> itemColors_ = [];
    int highlighted_ = -1;
    float step_;

    public ListenerEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The label that shows the chosen option's text.</summary>
    public Label? CaptionLabel { get; set; }

    /// <summary>The image that shows the chosen option's image (switched off for an option without one).</summary>
    public Image? CaptionImage { get; set; }

    public List<DropdownOption> Options => options_;

    public float ItemHeight { get; set; } = 32;

    /// <summary>
    /// The authored option (a switched-off child of the dropdown, or a template's root), copied for each
    /// option: its <see cref="DropdownItem"/> names the label and the image to fill (without one, the first
    /// label in its tree gets the text), its height is the option's height, and the image on its root shows
    /// the highlight. Null: options are drawn with <see cref="ItemHeight"/>, <see cref="FontSize"/> and the colours.
    /// </summary>
    public SceneObject? ItemTemplate { get; set; }

    public float FontSize { get; set; } = 18;
    public Color ListColor { get; set; } = new(0.16f, 0.17f, 0.21f, 0.98f);
    public Color ItemColor { get; set; } = new(0.22f, 0.24f, 0.29f, 1f);
    public Color HighlightColor { get; set; } = new(0.35f, 0.5f, 0.85f, 1f);
    public Color TextColor { get; set; } = Color.White;

    public bool IsOpen => list_ is { IsDestroyed: false };

    /// <summary>True when the list last opened above the caption.</summary>
    public bool OpenedAbove { get; private set; }

    /// <summary>The option the keyboard and the pointer point at while the list is open; −1 when closed.</summary>
    public int Highlighted => IsOpen ? highlighted_ : -1;

    public int Value { get => value_; set => Set(value, notify: true); }

    public void SetValueSilently(int value) => Set(value, notify: false);

    public void AddOption(string text, Sprite? image = null)
    {
        options_.Add(new DropdownOption(text ?? "", image));
        RefreshCaption();
    }

    public void ClearOptions()
    {
        options_.Clear();
        value_ = 0;
        RefreshCaption();
    }

    /// <summary>Shows the chosen option on the caption; call after changing options in place.</summary>
    public void RefreshCaption()
    {
        var option = value_ >= 0 && value_ < options_.Count ? options_[value_] : null;
        if (CaptionLabel is { IsDestroyed: false } label) label.Text = option?.Text ?? "";
        if (CaptionImage is { IsDestroyed: false } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image != null;
        }
    }

    void Set(int value, bool notify)
    {
        value = options_.Count == 0 ? 0 : Math.Clamp(value, 0, options_.Count - 1);
        bool changed = value != value_;
        value_ = value;
        RefreshCaption();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void OnClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (IsOpen) Hide(); else Show();
    }

    public void OnSubmit(UIEvent e)
    {
        if (!IsInteractable) return;
        if (!IsOpen) Show();
        else Choose(highlighted_);
    }

    public void OnCancel(UIEvent e) => Hide();

    /// <summary>While open, the list uses Up, Down, Enter and Escape.</summary>
    public bool TakesKey(Key key)
    {
        if (!IsOpen) return false;
        if (key == Key.Up) Highlight(highlighted_ - 1);
        else if (key == Key.Down) Highlight(highlighted_ + 1);
        else return false; // Enter and Escape come back as submit and cancel
        return true;
    }

    public void OnWheel(PointerEvent e)
    {
        if (!IsInteractable || e.ScrollDelta == 0) return;
        int step = e.ScrollDelta > 0 ? -1 : 1; // wheel up goes towards the first option
        if (IsOpen) Highlight(highlighted_ + step);
        else Value = value_ + step;
    }

    /// <summary>Opens the list (nothing when it is open or there are no options).</summary>
    public void Show()
    {
        if (IsOpen || options_.Count == 0 || !IsLive) return;
        var root = Canvas.FindCanvas(Transform)?.RootCanvas;
        if (root == null) return;
        blocker_ = MakeBlocker(root);
        list_ = MakeList(root);
        Highlight(value_);
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        if (list_ != null && !list_.IsDestroyed) SceneObject.Destroy(list_);
        if (blocker_ != null && !blocker_.IsDestroyed) SceneObject.Destroy(blocker_);
        list_ = blocker_ = null;
        content_ = null;
        items_.Clear();
        itemColors_.Clear();
        highlighted_ = -1;
    }

    /// <summary>Chooses option <paramref name="index"/> and closes the list.</summary>
    public void Choose(int index)
    {
        Hide();
        if (index >= 0 && index < options_.Count) Value = index;
    }

    void Highlight(int index)
    {
        if (items_.Count == 0) return;
        highlighted_ = Math.Clamp(index, 0, items_.Count - 1);
        for (int i = 0; i < items_.Count; i++) items_[i].Color = i == highlighted_ ? HighlightColor : itemColors_[i];
        ShowHighlighted();
    }

    /// <summary>A transparent layer over the whole screen under the list: a click on it closes the list.</summary>
    SceneObject MakeBlocker(Canvas root)
    {
        var obj = new SceneObject(World, "Dropdown Blocker", template: false);
        obj.Transform.SetParent(root.Transform, keepWorldPose: false);
        var rect = UIRect.Of(obj);
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.AnchoredSize = Vector2.Zero;
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder - 1;
        obj.AddComponent<UIRaycaster>();
        obj.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        obj.AddComponent<DropdownPart>().Set(this, -1);
        return obj;
    }

    /// <summary>
    /// The list under (or over) the caption. When all options do not fit in the room on the roomier side,
    /// the list takes that room and its options scroll inside it (wheel or drag), clipped by a mask.
    /// </summary>
    SceneObject MakeList(Canvas root)
    {
        var obj = new SceneObject(World, "Dropdown List", template: false);
        obj.Transform.SetParent(Transform, keepWorldPose: false);
        step_ = Template is { } template && UIRect.Of(template).Size.Y > 0 ? UIRect.Of(template).Size.Y : ItemHeight;
        float full = options_.Count * step_ + 2 * Border;
        var (below, above) = Room();
        OpenedAbove = below < full && above > below;
        float height = Math.Min(full, Math.Max(step_ + 2 * Border, OpenedAbove ? above : below));
        var rect = UIRect.Of(obj);
        rect.SetAnchors(new Vector2(0, OpenedAbove ? 1 : 0), new Vector2(1, OpenedAbove ? 1 : 0));
        rect.Pivot = new Vector2(0.5f, OpenedAbove ? 0 : 1);
        rect.AnchoredSize = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder;
        obj.AddComponent<UIRaycaster>();
        obj.AddComponent<Image>().Color = ListColor;
        var holder = obj;
        content_ = null;
        if (height < full)
        {
            obj.AddComponent<Mask>();
            var content = new SceneObject(World, "Content", template: false);
            content.Transform.SetParent(obj.Transform, keepWorldPose: false);
            content_ = UIRect.Of(content);
            content_.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content_.Pivot = new Vector2(0.5f, 1);
            content_.AnchoredSize = new Vector2(0, full);
            content_.AnchoredPosition = Vector2.Zero;
            var scroll = obj.AddComponent<ScrollView>();
            (scroll.Content, scroll.Horizontal, scroll.Movement, scroll.Inertia, scroll.WheelSensitivity) = (content_, false, ScrollMovement.Clamped, false, step_);
            holder = content;
        }
        for (int i = 0; i < options_.Count; i++)
        {
            var background = Template is { } t ? CopyItem(holder, i, t) : MakeItem(holder, i);
            items_.Add(background);
            itemColors_.Add(background.Color);
        }
        return obj;
    }

    /// <summary>The item template while it is usable.</summary>
    SceneObject? Template => ItemTemplate is { IsDestroyed: false } t ? t : null;

    const float Border = 4;
    UIRect? content_;

    /// <summary>Room below and above the caption on the screen, in the caption's units.</summary>
    (float below, float above) Room()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        UIRect.Of(SceneObject).WorldCorners(corners);
        float scale = Math.Max(1e-6f, Transform.WorldScale.Y);
        float bottom = MathF.Min(corners[0].Y, corners[2].Y), top = MathF.Max(corners[0].Y, corners[2].Y);
        return (bottom / scale, (Camera.ScreenSize.Y - top) / scale);
    }

    /// <summary>Scrolls a capped list so that the highlighted option is in view.</summary>
    void ShowHighlighted()
    {
        if (content_ is not { IsDestroyed: false } content || list_ == null) return;
        float view = UIRect.Of(list_).Size.Y - 2 * Border;
        float top = highlighted_ * step_, y = content.AnchoredPosition.Y;
        if (top < y) y = top;
        else if (top + step_ > y + view) y = top + step_ - view;
        if (y != content.AnchoredPosition.Y) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }

    /// <summary>Places an option's row across the list at its place from the top.</summary>
    void PlaceItem(SceneObject obj, int index, float height)
    {
        var rect = UIRect.Of(obj);
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredSize = new Vector2(-2 * Border, height);
        rect.AnchoredPosition = new Vector2(0, -Border - index * step_);
    }

    /// <summary>A copy of the item template for option <paramref name="index"/>; returns the image that shows the highlight.</summary>
    Image CopyItem(SceneObject list, int index, SceneObject template)
    {
        var option = options_[index];
        var obj = SceneObject.Clone(template, list.Transform);
        obj.Name = $"Item {index}";
        obj.SetActive(true);
        PlaceItem(obj, index, step_);
        var background = obj.GetComponent<Image>();
        if (background == null)
        {
            background = obj.AddComponent<Image>();
            background.Color = new Color(0, 0, 0, 0); // clear: it takes the clicks and shows only the highlight
        }
        obj.AddComponent<DropdownPart>().Set(this, index);
        var parts = obj.GetComponent<DropdownItem>();
        if ((parts?.Label ?? FirstLabel(obj.Transform)) is { } label) label.Text = option.Text;
        if (parts?.Image is { } image)
        {
            image.Sprite = option.Image;
            image.Enabled = option.Image != null;
        }
        return background;
    }

    static Label? FirstLabel(Transform t)
    {
        if (t.SceneObject.GetComponent<Label>() is { } label) return label;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstLabel(children[i]) is { } found) return found;
        return null;
    }

    Image MakeItem(SceneObject list, int index)
    {
        var option = options_[index];
        var obj = new SceneObject(World, $"Item {index}", template: false);
        obj.Transform.SetParent(list.Transform, keepWorldPose: false);
        PlaceItem(obj, index, ItemHeight - 2);
        var background = obj.AddComponent<Image>();
        background.Color = ItemColor;
        obj.AddComponent<DropdownPart>().Set(this, index);
        float textLeft = 10;
        if (option.Image != null)
        {
            var icon = new SceneObject(World, "Image", template: false);
            icon.Transform.SetParent(obj.Transform, keepWorldPose: false);
            var iconRect = UIRect.Of(icon);
            iconRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            iconRect.Pivot = new Vector2(0, 0.5f);
            iconRect.AnchoredSize = new Vector2(ItemHeight - 8, ItemHeight - 8);
            iconRect.AnchoredPosition = new Vector2(6, 0);
            var image = icon.AddComponent<Image>();
            image.Sprite = option.Image;
            image.Hittable = false;
            textLeft = ItemHeight + 4;
        }
        var text = new SceneObject(World, "Label", template: false);
        text.Transform.SetParent(obj.Transform, keepWorldPose: false);
        var textRect = UIRect.Of(text);
        textRect.SetAnchors(Vector2.Zero, Vector2.One);
        textRect.AnchoredSize = new Vector2(-textLeft - 6, 0);
        textRect.AnchoredPosition = new Vector2((textLeft - 6) / 2, 0);
        var label = text.AddComponent<Label>();
        label.Text = option.Text;
        label.FontSize = FontSize;
        label.Color = TextColor;
        label.Alignment = TextAlign.MiddleLeft;
        label.Wrap = false;
        label.Hittable = false;
        return background;
    }

    internal void PointAt(int index) => Highlight(index);

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        CaptionLabel = context.Map(CaptionLabel);
        CaptionImage = context.Map(CaptionImage);
        ItemTemplate = context.Map(ItemTemplate);
        var copies = new List<DropdownOption>(options_.Count);
        foreach (var o in options_) copies.Add(new DropdownOption(o.Text, o.Image));
        options_ = copies;
        OnValueChanged = new();
        list_ = blocker_ = null;
        content_ = null;
        highlighted_ = -1;
        items_ = []; // the original's open list is its own
        itemColors_ = [];
    }
}

/// <summary>An option of an open dropdown list (or, with index −1, the layer that closes it).</summary>
internal sealed class DropdownPart : Component, IClickHandler, IPointerEnterHandler
{
    Dropdown? owner_;
    int index_;

    public void Set(Dropdown owner, int index) => (owner_, index_) = (owner, index);

    public void OnClick(PointerEvent e)
    {
        if (owner_ is not { IsDestroyed: false } owner) return;
        if (index_ < 0) owner.Hide(); else owner.Choose(index_);
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (index_ >= 0 && owner_ is { IsDestroyed: false } owner) owner.PointAt(index_);
    }
}
