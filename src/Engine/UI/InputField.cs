using System.Numerics;
using System.Text;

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
/// A box of editable text. Selecting it (a press, or Tab from the event system) starts editing: typed
/// characters go in at the caret, replacing the selection; Backspace and Delete remove; Left, Right,
/// Home and End move the caret, with Shift they extend the selection; a press places the caret and a drag
/// selects and a double click selects the word under the pointer (everything in a hidden field); Ctrl+A
/// selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through <see cref="TextClipboard"/>, and
/// Ctrl+Z takes back the last edit (pressed again, it puts the edit back). An edit is one paste or cut, or
/// a run of typing or of erasing that no caret move, click or other kind of edit interrupts; a text set
/// by code leaves nothing to take back. Characters are checked against <see cref="Content"/>, the optional
/// validation callback (which may change a character, or refuse it by giving back '\0') and the
/// <see cref="CharacterLimit"/>. The text label shows the text (stars for passwords), the placeholder
/// shows while the text is empty; the caret and the selection are drawn by two images the field adds
/// under itself. <see cref="OnValueChanged"/> reports every change, <see cref="OnSubmit"/> the text when
/// Enter submits, <see cref="OnEndEdit"/> the text when editing ends (the field loses the selection).
/// </summary>
public sealed class InputField : Widget, IDragMoveHandler, IDragPrepareHandler, IKeyTaker, IClickHandler
{
    /// <summary>What a user edit is while it changes the text: runs of typing or erasing join into one edit.</summary>
    enum EditKind { None, Typing, Erasing, Single, Undoing }

    const float RepeatDelay = 0.45f, RepeatEvery = 0.04f, BlinkPeriod = 1f;
    string text_ = "";
    int caret_, anchor_;
    Image? caretImage_;
    List<Image> selectionImages_ = [];
    Key repeatKey_;
    double repeatAt_;
    double blinkStart_;
    string? shownText_;
    Label? scrolledLabel_; // the label whose place scroll_ shifts, and that place unshifted
    Vector2 labelHome_;
    float scroll_;
    EditKind editing_, run_;
    (string text, int caret, int anchor)? undo_;

    public ListenerEvent<string> OnValueChanged { get; private set; } = new();
    public ListenerEvent<string> OnSubmit { get; private set; } = new();
    public ListenerEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Checks each character typed or pasted: (text, caret index, character) to the character to insert, '\0' to refuse it.</summary>
    public Func<string?, int, char, char>? OnValidateInput { get; set; }

    /// <summary>The label that shows the text.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty (a grey hint).</summary>
    public Graphic? Placeholder { get; set; }

    public InputContent Content { get; set; } = InputContent.Standard;
    public InputLines LineKind { get; set; } = InputLines.SingleLine;

    /// <summary>Most UTF-16 code units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color SelectionColor { get; set; } = new(0.35f, 0.55f, 0.95f, 0.55f);
    public float CaretWidth { get; set; } = 2;

    public bool IsMultiLine => LineKind != InputLines.SingleLine;

    /// <summary>True while the field is selected and edits its text.</summary>
    public bool IsFocused => IsSelected && IsInteractable;

    /// <summary>The text; setting it keeps what the content kind and the limit allow and reports the change.</summary>
    public string Text { get => text_; set => Replace(Filter(value ?? ""), notify: true); }

    public void SetTextSilently(string value) => Replace(Filter(value ?? ""), notify: false);

    public int CaretPosition { get => caret_; set => caret_ = anchor_ = Math.Clamp(value, 0, text_.Length); }
    public int SelectionStart => Math.Min(caret_, anchor_);
    public int SelectionEnd => Math.Max(caret_, anchor_);
    public string SelectedText => text_[SelectionStart..SelectionEnd];

    public void SelectAll()
    {
        anchor_ = 0;
        caret_ = text_.Length;
        run_ = EditKind.None;
    }

    /// <summary>
    /// Selects the word at text index <paramref name="index"/>: the run of letters and digits (or of spaces,
    /// or of other marks) it lies in or ends; the whole text in a hidden field, which shows no words.
    /// </summary>
    public void SelectWordAt(int index)
    {
        run_ = EditKind.None;
        if (IsHidden) { SelectAll(); return; }
        index = Math.Clamp(index, 0, text_.Length);
        if (index == text_.Length || (index > 0 && KindOf(text_[index]) != CharKind.Word && KindOf(text_[index - 1]) == CharKind.Word)) index--;
        if (index < 0 || text_[index] == '\n') { anchor_ = caret_ = Math.Max(0, index); return; }
        var kind = KindOf(text_[index]);
        int start = index, end = index + 1;
        while (start > 0 && KindOf(text_[start - 1]) == kind) start--;
        while (end < text_.Length && KindOf(text_[end]) == kind) end++;
        anchor_ = start;
        caret_ = end;
        blinkStart_ = World.RealTime;
    }

    enum CharKind { Word, Space, Break, Mark }

    static CharKind KindOf(char c) =>
        c == '\n' ? CharKind.Break
        : char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark ? CharKind.Word
        : char.IsWhiteSpace(c) ? CharKind.Space
        : CharKind.Mark;

    /// <summary>Takes back the last edit, keeping what it took back so that a second call puts it back; false when there is none.</summary>
    public bool Undo()
    {
        if (undo_ is not { } previous) return false;
        var now = (text_, caret_, anchor_);
        editing_ = EditKind.Undoing;
        try { Replace(previous.text, notify: true); }
        finally { editing_ = EditKind.None; }
        caret_ = Math.Min(previous.caret, text_.Length);
        anchor_ = Math.Min(previous.anchor, text_.Length);
        undo_ = now;
        run_ = EditKind.None;
        return true;
    }

    /// <summary>Runs one user edit of <paramref name="kind"/>, so that the text it changes can be taken back.</summary>
    void UserEdit(EditKind kind, Action<InputField> edit)
    {
        editing_ = kind;
        try { edit(this); }
        finally { editing_ = EditKind.None; }
    }

    /// <summary>Called with the text about to change: keeps what it was when a new edit starts; a change by code forgets it.</summary>
    void RememberForUndo()
    {
        switch (editing_)
        {
            case EditKind.Undoing:
                return;
            case EditKind.None:
                undo_ = null;
                run_ = EditKind.None;
                return;
            default:
                if (editing_ != run_ || editing_ == EditKind.Single) undo_ = (text_, caret_, anchor_);
                run_ = editing_ == EditKind.Single ? EditKind.None : editing_;
                return;
        }
    }

    /// <summary>Puts <paramref name="typed"/> in at the caret as if typed: each character checked, the selection replaced.</summary>
    public void Insert(string typed)
    {
        var sb = new StringBuilder(text_.Length + typed.Length);
        sb.Append(text_, 0, SelectionStart);
        int at = SelectionStart;
        string rest = text_[SelectionEnd..];
        foreach (char raw in typed)
        {
            char c = raw;
            if (c == '\r') continue;
            if (c == '\n' && !IsMultiLine) continue;
            string current = sb.ToString() + rest;
            if (!Accepts(current, at, c)) continue;
            if (OnValidateInput is { } validate) c = validate(current, at, c);
            if (c == '\0') continue;
            if (CharacterLimit > 0 && sb.Length + rest.Length >= CharacterLimit) break;
            sb.Append(c);
            at++;
        }
        sb.Append(rest);
        Replace(sb.ToString(), notify: true);
        caret_ = anchor_ = at;
    }

    /// <summary>The content kind's rule for character <paramref name="c"/> going in at <paramref name="at"/> of <paramref name="text"/>.</summary>
    bool Accepts(string text, int at, char c) => Content switch
    {
        InputContent.Integer => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-')),
        InputContent.Decimal => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.')),
        InputContent.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        InputContent.Pin => char.IsAsciiDigit(c),
        _ => c != '\n' || IsMultiLine,
    };

    /// <summary>What of <paramref name="value"/> the content kind and the limit allow (a text set by code or a script).</summary>
    string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c == '\r' || (c == '\n' && !IsMultiLine)) continue;
            if (!Accepts(sb.ToString(), sb.Length, c)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    void Replace(string value, bool notify)
    {
        bool changed = value != text_;
        if (changed) RememberForUndo();
        text_ = value;
        caret_ = Math.Min(caret_, text_.Length);
        anchor_ = Math.Min(anchor_, text_.Length);
        Show();
        if (changed && notify) OnValueChanged.Invoke(text_);
    }

    /// <summary>Removes the selection, or one character before (<paramref name="forward"/> false) or after the caret.</summary>
    void Erase(bool forward)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (start == end)
        {
            if (forward) end = Math.Min(text_.Length, end + (end + 1 < text_.Length && char.IsSurrogatePair(text_, end) ? 2 : 1));
            else start = Math.Max(0, start - (start >= 2 && char.IsSurrogatePair(text_, start - 2) ? 2 : 1));
        }
        if (start == end) return;
        Replace(text_.Remove(start, end - start), notify: true);
        caret_ = anchor_ = start;
    }

    void MoveCaret(int to, bool extend)
    {
        run_ = EditKind.None;
        caret_ = Math.Clamp(to, 0, text_.Length);
        if (!extend) anchor_ = caret_;
        blinkStart_ = World.RealTime;
    }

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
            if (Input.WasKeyPressed(Key.C) && SelectionStart != SelectionEnd) TextClipboard.Set(Displayed(SelectedText));
            if (Input.WasKeyPressed(Key.X) && SelectionStart != SelectionEnd && !IsHidden)
            {
                TextClipboard.Set(SelectedText);
                UserEdit(EditKind.Single, static f => f.Erase(forward: false));
            }
            if (Input.WasKeyPressed(Key.V)) UserEdit(EditKind.Single, static f => f.Insert(TextClipboard.Get() ?? ""));
            if (Input.WasKeyPressed(Key.Z)) Undo();
        }
        else if (Input.TypedText.Length > 0) UserEdit(EditKind.Typing, static f => f.Insert(Input.TypedText.ToString()));
        if (Repeats(Key.Backspace)) UserEdit(EditKind.Erasing, static f => f.Erase(forward: false));
        if (Repeats(Key.Delete)) UserEdit(EditKind.Erasing, static f => f.Erase(forward: true));
        if (Repeats(Key.Left)) MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionStart : caret_ - 1, shift);
        if (Repeats(Key.Right)) MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionEnd : caret_ + 1, shift);
        if (IsMultiLine && Repeats(Key.Up)) MoveCaret(LineStep(-1), shift);
        if (IsMultiLine && Repeats(Key.Down)) MoveCaret(LineStep(1), shift);
        if (Input.WasKeyPressed(Key.Home)) MoveCaret(0, shift);
        if (Input.WasKeyPressed(Key.End)) MoveCaret(text_.Length, shift);
        if (Input.WasKeyPressed(Key.Enter))
        {
            if (LineKind == InputLines.MultiLineNewline) UserEdit(EditKind.Typing, static f => f.Insert("\n"));
            else OnSubmit.Invoke(text_);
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
        if (TextLabel is not { IsDestroyed: false } label) return caret_;
        var (line, x) = Locate(label, caret_);
        int target = line + step;
        var lines = label.Lines;
        if (target < 0) return 0;
        if (target >= lines.Count) return text_.Length;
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
        blinkStart_ = World.RealTime;
    }

    public override void OnDeselect(UIEvent e)
    {
        base.OnDeselect(e);
        anchor_ = caret_;
        run_ = EditKind.None;
        ShowCaret(visible: false);
        OnEndEdit.Invoke(text_);
    }

    /// <summary>The text index nearest to a screen point, by the label's lines.</summary>
    public int IndexAt(Vector2 screen)
    {
        if (TextLabel is not { IsDestroyed: false } label || !label.Rect.ScreenToLocal(screen, out var local)) return text_.Length;
        var lines = label.Lines;
        if (lines.Count == 0) return 0;
        float top = label.LineOrigin(0).Y;
        int l = Math.Clamp((int)MathF.Floor((top - local.Y) / label.LineHeight), 0, lines.Count - 1);
        return NearestOnLine(label, l, local.X);
    }

    // --- showing ---

    bool IsHidden => Content is InputContent.Password or InputContent.Pin;

    string Displayed(string value) => IsHidden ? new string('*', value.Length) : value;

    void Show()
    {
        if (TextLabel is { IsDestroyed: false } label)
        {
            if (!ReferenceEquals(shownText_, text_))
            {
                label.Text = Displayed(text_);
                shownText_ = text_;
            }
        }
        if (Placeholder is { IsDestroyed: false } placeholder && placeholder.Enabled != (text_.Length == 0)) placeholder.Enabled = text_.Length == 0;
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
        float caret = Locate(label, caret_).x - left;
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
        var (line, x) = Locate(label, caret_);
        float top = label.LineOrigin(line).Y;
        Place(caret, label, new Vector2(x - CaretWidth / 2, top), new Vector2(CaretWidth, label.LineHeight));
    }

    void ShowSelection()
    {
        int used = 0;
        if (SelectionStart != SelectionEnd && TextLabel is { IsDestroyed: false } label)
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
        OnValidateInput = null;
        shownText_ = null;
        undo_ = null;
        editing_ = run_ = EditKind.None;
    }
}
