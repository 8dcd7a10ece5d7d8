using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContent
{
    /// <summary>Any text.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    Integer,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    Decimal,
    /// <summary>Letters and digits of the Latin alphabet.</summary>
    Alphanumeric,
    /// <summary>Any text, shown as stars.</summary>
    Password,
    /// <summary>Digits, shown as stars.</summary>
    Pin,
}

/// <summary>One line, or several: Enter submits a single line and a multi-line field with <see cref="MultiLineSubmit"/>, and starts a new line in <see cref="MultiLineNewline"/>.</summary>
public enum InputLines { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// A box of editable text: the view and the controls of a <see cref="TextEdit"/>, which holds the text,
/// the caret and the selection, decides which characters go in and what an edit that can be taken back
/// is. Selecting the field (a press, or Tab from the event system) starts editing: typed characters go in
/// at the caret, replacing the selection; Backspace and Delete remove; Left, Right, Home and End move the
/// caret, with Shift they extend the selection; a press places the caret and a drag selects and a double
/// click selects the word under the pointer (everything in a hidden field); Ctrl+A selects all, Ctrl+C,
/// Ctrl+X and Ctrl+V copy, cut and paste through <see cref="TextClipboard"/>, and Ctrl+Z takes back the
/// last edit (pressed again, it puts the edit back). The text label shows the text (stars for passwords),
/// the placeholder shows while the text is empty; the caret and the selection are drawn by two images the
/// field adds under itself. <see cref="OnValueChanged"/> reports every change, <see cref="OnSubmit"/> the
/// text when Enter submits, <see cref="OnEndEdit"/> the text when editing ends (the field loses the selection).
/// </summary>
public sealed class InputField : Widget, IDragMoveHandler, IDragPrepareHandler, IKeyTaker, IClickHandler
{
    const float RepeatDelay = 0.45f, RepeatEvery = 0.04f, BlinkPeriod = 1f;
    TextEdit edit_;
    Image? caretImage_;
    List<Image> selectionImages_ = [];
    Key repeatKey_;
    double repeatAt_;
    double blinkStart_;
    string? shownText_;
    Label? scrolledLabel_; // the label whose place scroll_ shifts, and that place unshifted
    Vector2 labelHome_;
    float scroll_;

    public InputField() => edit_ = new TextEdit(TextReplaced);

    public ListenerEvent<string> OnValueChanged { get; private set; } = new();
    public ListenerEvent<string> OnSubmit { get; private set; } = new();
    public ListenerEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Checks each character typed or pasted: (text, caret index, character) to the character to insert, '\0' to refuse it.</summary>
    public Func<string?, int, char, char>? OnValidateInput { get => edit_.Validate; set => edit_.Validate = value; }

    /// <summary>The label that shows the text.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty (a grey hint).</summary>
    public Graphic? Placeholder { get; set; }

    public InputContent Content { get => edit_.Content; set => edit_.Content = value; }
    public InputLines LineKind { get => edit_.LineKind; set => edit_.LineKind = value; }

    /// <summary>Most UTF-16 code units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get => edit_.CharacterLimit; set => edit_.CharacterLimit = value; }

    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color SelectionColor { get; set; } = new(0.35f, 0.55f, 0.95f, 0.55f);
    public float CaretWidth { get; set; } = 2;

    public bool IsMultiLine => edit_.IsMultiLine;

    /// <summary>True while the field is selected and edits its text.</summary>
    public bool IsFocused => IsSelected && IsInteractable;

    /// <summary>The text; setting it keeps what the content kind and the limit allow and reports the change.</summary>
    public string Text { get => edit_.Text; set => edit_.SetText(value ?? "", notify: true); }

    public void SetTextSilently(string value) => edit_.SetText(value ?? "", notify: false);

    public int CaretPosition { get => edit_.Caret; set => edit_.Caret = value; }
    public int SelectionStart => edit_.SelectionStart;
    public int SelectionEnd => edit_.SelectionEnd;
    public string SelectedText => edit_.SelectedText;

    public void SelectAll() => edit_.SelectAll();

    /// <summary>
    /// Selects the word at text index <paramref name="index"/>: the run of letters and digits (or of spaces,
    /// or of other marks) it lies in or ends; the whole text in a hidden field, which shows no words.
    /// </summary>
    public void SelectWordAt(int index)
    {
        edit_.SelectWordAt(index);
        RestartBlink();
    }

    /// <summary>Takes back the last edit, keeping what it took back so that a second call puts it back; false when there is none.</summary>
    public bool Undo() => edit_.Undo();

    /// <summary>Puts <paramref name="typed"/> in at the caret as if typed: each character checked, the selection replaced.</summary>
    public void Insert(string typed) => edit_.Insert(typed);

    void TextReplaced(bool report)
    {
        Show();
        if (report) OnValueChanged.Invoke(edit_.Text);
    }

    void MoveCaret(int to, bool extend)
    {
        edit_.MoveCaret(to, extend);
        RestartBlink();
    }

    void StepCaret(int step, bool extend)
    {
        edit_.StepCaret(step, extend);
        RestartBlink();
    }

    void RestartBlink() => blinkStart_ = World.RealTime;

    // --- keys ---

    /// <summary>While editing the field uses every key but Tab (and Up and Down in a single line).</summary>
    public bool TakesKey(Key key) => IsFocused && key switch
    {
        Key.Tab => false,
        Key.Up or Key.Down => IsMultiLine,
        _ => true,
    };

    protected internal override void OnFrame()
    {
        if (!IsFocused) return;
        bool shift = Input.IsShiftHeld;
        if (Input.IsControlHeld)
        {
            if (Input.WasKeyPressed(Key.A)) SelectAll();
            if (Input.WasKeyPressed(Key.C) && edit_.HasSelection) TextClipboard.Set(Displayed(SelectedText));
            if (Input.WasKeyPressed(Key.X) && edit_.HasSelection && !edit_.IsHidden)
            {
                TextClipboard.Set(SelectedText);
                edit_.Cut();
            }
            if (Input.WasKeyPressed(Key.V)) edit_.Paste(TextClipboard.Get() ?? "");
            if (Input.WasKeyPressed(Key.Z)) edit_.Undo();
        }
        else if (Input.TypedText.Length > 0) edit_.Type(Input.TypedText.ToString());
        if (Repeats(Key.Backspace)) edit_.EraseBackward();
        if (Repeats(Key.Delete)) edit_.EraseForward();
        if (Repeats(Key.Left)) StepCaret(-1, shift);
        if (Repeats(Key.Right)) StepCaret(1, shift);
        if (IsMultiLine && Repeats(Key.Up)) MoveCaret(LineStep(-1), shift);
        if (IsMultiLine && Repeats(Key.Down)) MoveCaret(LineStep(1), shift);
        if (Input.WasKeyPressed(Key.Home)) MoveCaret(0, shift);
        if (Input.WasKeyPressed(Key.End)) MoveCaret(edit_.Text.Length, shift);
        if (Input.WasKeyPressed(Key.Enter))
        {
            if (LineKind == InputLines.MultiLineNewline) edit_.NewLine();
            else OnSubmit.Invoke(edit_.Text);
        }
        if (Input.WasKeyPressed(Key.Escape)) UIWorld.Of(World).PointerSystem?.SetSelected(null);
    }

    /// <summary>Pressed this frame, or held long enough to repeat.</summary>
    bool Repeats(Key key)
    {
        double now = World.RealTime;
        if (Input.WasKeyPressed(key))
        {
            repeatKey_ = key;
            repeatAt_ = now + RepeatDelay;
            return true;
        }
        if (repeatKey_ != key || !Input.IsKeyHeld(key) || now < repeatAt_) return false;
        repeatAt_ = now + RepeatEvery;
        return true;
    }

    /// <summary>The text index on the line above (−1) or below (+1) the caret nearest its x; the start or end past the first or last line.</summary>
    int LineStep(int step)
    {
        int caret = edit_.Caret;
        if (TextLabel is not { IsDestroyed: false } label) return caret;
        var (line, x) = Locate(label, caret);
        int target = line + step;
        var lines = label.Lines;
        if (target < 0) return 0;
        if (target >= lines.Count) return edit_.Text.Length;
        return NearestOnLine(label, target, x);
    }

    /// <summary>The text index on the label's line <paramref name="line"/> nearest to <paramref name="x"/> (local).</summary>
    static int NearestOnLine(Label label, int line, float x)
    {
        var t = label.Lines[line];
        var shown = label.Text.AsSpan();
        float at = label.LineOrigin(line).X;
        for (int i = t.Start; i < t.Start + t.Length; i++)
        {
            int index = i;
            float advance = label.Font.Advance(Font.NextCodepoint(shown, ref i), label.FontSize);
            if (x < at + advance / 2) return index;
            at += advance;
        }
        return t.Start + t.Length;
    }

    // --- pointer ---

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        if (IsInteractable) MoveCaret(IndexAt(e.Position), extend: Input.IsShiftHeld);
    }

    public void OnDragPrepare(PointerEvent e) { }

    /// <summary>A double click selects the word under the pointer.</summary>
    public void OnClick(PointerEvent e)
    {
        if (IsInteractable && e.ClickCount == 2) SelectWordAt(IndexAt(e.Position));
    }

    public void OnDragMove(PointerEvent e)
    {
        if (IsInteractable) MoveCaret(IndexAt(e.Position), extend: true);
    }

    public override void OnSelect(UIEvent e)
    {
        base.OnSelect(e);
        SelectAll(); // a press places the caret right after this
        RestartBlink();
    }

    public override void OnDeselect(UIEvent e)
    {
        base.OnDeselect(e);
        edit_.EndEdit();
        ShowCaret(visible: false);
        OnEndEdit.Invoke(edit_.Text);
    }

    /// <summary>The text index nearest to a screen point, by the label's lines.</summary>
    public int IndexAt(Vector2 screen)
    {
        if (TextLabel is not { IsDestroyed: false } label || !label.Rect.ScreenToLocal(screen, out var local)) return edit_.Text.Length;
        var lines = label.Lines;
        if (lines.Count == 0) return 0;
        float top = label.LineOrigin(0).Y;
        int l = Math.Clamp((int)MathF.Floor((top - local.Y) / label.LineHeight), 0, lines.Count - 1);
        return NearestOnLine(label, l, local.X);
    }

    // --- showing ---

    string Displayed(string value) => edit_.IsHidden ? new string('*', value.Length) : value;

    void Show()
    {
        string text = edit_.Text;
        if (TextLabel is { IsDestroyed: false } label)
        {
            if (!ReferenceEquals(shownText_, text))
            {
                label.Text = Displayed(text);
                shownText_ = text;
            }
        }
        if (Placeholder is { IsDestroyed: false } placeholder && placeholder.Enabled != (text.Length == 0)) placeholder.Enabled = text.Length == 0;
    }

    protected internal override void OnLateFrame()
    {
        Show();
        KeepCaretInView();
        if (!IsFocused) { ShowCaret(visible: false); return; }
        bool blinkOn = (World.RealTime - blinkStart_) % BlinkPeriod < BlinkPeriod / 2;
        ShowCaret(blinkOn);
        ShowSelection();
    }

    /// <summary>
    /// A single line wider than its label slides sideways so that the caret stays inside the label's
    /// width (a mask on the field cuts off what lies outside); it slides back as the text shrinks.
    /// </summary>
    void KeepCaretInView()
    {
        if (TextLabel is not { IsDestroyed: false } label || IsMultiLine) return;
        var rect = label.Rect;
        if (!ReferenceEquals(scrolledLabel_, label)) (scrolledLabel_, labelHome_, scroll_) = (label, rect.AnchoredPosition, 0);
        float width = rect.Size.X, left = rect.LocalRect.Min.X;
        float caret = Locate(label, edit_.Caret).x - left;
        float textWidth = label.Lines[0].Width;
        float scroll = Math.Clamp(scroll_, Math.Max(0, caret - width + CaretWidth), Math.Max(0, caret));
        scroll = Math.Min(scroll, Math.Max(0, textWidth - width + CaretWidth));
        if (!IsFocused) scroll = 0;
        if (scroll == scroll_ && rect.AnchoredPosition == labelHome_ - new Vector2(scroll_, 0)) return;
        scroll_ = scroll;
        rect.AnchoredPosition = labelHome_ - new Vector2(scroll_, 0);
    }

    void ShowCaret(bool visible)
    {
        if (!visible)
        {
            if (caretImage_ is { IsDestroyed: false } c) c.Color = Color.Clear;
            foreach (var s in selectionImages_) if (!s.IsDestroyed) s.Color = Color.Clear;
            return;
        }
        if (TextLabel is not { IsDestroyed: false } label) return;
        var caret = caretImage_ is { IsDestroyed: false } existing ? existing : caretImage_ = MakePart("Caret", last: true);
        caret.Color = CaretColor;
        var (line, x) = Locate(label, edit_.Caret);
        float top = label.LineOrigin(line).Y;
        Place(caret, label, new Vector2(x - CaretWidth / 2, top), new Vector2(CaretWidth, label.LineHeight));
    }

    void ShowSelection()
    {
        int used = 0;
        if (edit_.HasSelection && TextLabel is { IsDestroyed: false } label)
        {
            var (first, x0) = Locate(label, SelectionStart);
            var (last, x1) = Locate(label, SelectionEnd);
            for (int l = first; l <= last; l++)
            {
                var lineRect = label.LineOrigin(l);
                float from = l == first ? x0 : lineRect.X;
                float to = l == last ? x1 : lineRect.X + label.Lines[l].Width;
                if (used == selectionImages_.Count) selectionImages_.Add(MakePart("Selection", last: false));
                var image = selectionImages_[used++];
                image.Color = SelectionColor;
                Place(image, label, new Vector2(from, lineRect.Y), new Vector2(Math.Max(1, to - from), label.LineHeight));
            }
        }
        for (int i = used; i < selectionImages_.Count; i++) selectionImages_[i].Color = Color.Clear;
    }

    /// <summary>The line holding text index <paramref name="index"/> and the x of that index in the label's local space.</summary>
    static (int line, float x) Locate(Label label, int index)
    {
        var lines = label.Lines;
        int l = 0;
        for (int i = 0; i < lines.Count; i++) if (lines[i].Start <= index) l = i;
        var line = lines[l];
        int end = Math.Clamp(index, line.Start, line.Start + line.Length);
        float x = label.LineOrigin(l).X + label.Font.Measure(label.Text.AsSpan(line.Start, end - line.Start), label.FontSize);
        return (l, x);
    }

    /// <summary>Puts a part's top-left corner at a point of the label's local space.</summary>
    void Place(Image part, Label label, Vector2 topLeftInLabel, Vector2 size)
    {
        var world = label.Transform.LocalToWorld(new Vector3(topLeftInLabel, 0));
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inverse)) return;
        var local = Vector3.Transform(world, inverse);
        var rect = part.Rect;
        var parent = UIRect.Of(SceneObject).LocalRect;
        var position = new Vector2(local.X, local.Y) - parent.Min;
        if (rect.AnchoredPosition != position) rect.AnchoredPosition = position;
        if (rect.AnchoredSize != size) rect.AnchoredSize = size;
    }

    Image MakePart(string name, bool last)
    {
        var obj = new SceneObject(World, name, template: false);
        obj.Transform.SetParent(Transform, keepWorldPose: false);
        if (!last) obj.Transform.MoveToIndex(0); // behind the text
        var rect = UIRect.Of(obj);
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = new Vector2(0, 1);
        var image = obj.AddComponent<Image>();
        image.Hittable = false;
        image.Color = Color.Clear;
        return image;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        shownText_ = null;
        Show();
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        TextLabel = context.Map(TextLabel);
        Placeholder = context.Map(Placeholder);
        caretImage_ = context.Map(caretImage_);
        scrolledLabel_ = null;
        scroll_ = 0;
        var copies = new List<Image>();
        foreach (var s in selectionImages_) if (context.Map(s) is { } copy) copies.Add(copy);
        selectionImages_ = copies;
        OnValueChanged = new();
        OnSubmit = new();
        OnEndEdit = new();
        edit_ = edit_.CopyFor(TextReplaced); // the copy's own: the text and rules, no validation, nothing to take back
        shownText_ = null;
    }
}
