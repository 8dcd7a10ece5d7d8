using System.Text;

namespace Tollmire.Engine.UI;

/// <summary>
/// The edit model of an input field: the text, the caret and the selection (between the caret and its
/// anchor), the rules a character must pass (<see cref="Content"/>, <see cref="Validate"/>,
/// <see cref="CharacterLimit"/>) and the last edit, which can be taken back. An edit is one paste or cut,
/// or a run of typing or of erasing that no caret move, selection or other kind of edit interrupts; a text
/// set by code leaves nothing to take back. It draws nothing and reads no keys: its field calls it and
/// hears each replacement of the text through <c>replaced</c> (true when the change is to be reported).
/// </summary>
public sealed class TextEdit(Action<bool> replaced)
{
    /// <summary>What a user edit is while it changes the text: runs of typing or erasing join into one edit.</summary>
    enum EditKind { None, Typing, Erasing, Single, Undoing }

    enum CharKind { Word, Space, Break, Mark }

    string text_ = "";
    int caret_, anchor_;
    EditKind editing_, run_;
    (string text, int caret, int anchor)? undo_;

    public InputContent Content { get; set; } = InputContent.Standard;
    public InputLines LineKind { get; set; } = InputLines.SingleLine;

    /// <summary>Most UTF-16 code units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Checks each character typed or pasted: (text, caret index, character) to the character to insert, '\0' to refuse it.</summary>
    public Func<string?, int, char, char>? Validate { get; set; }

    public bool IsMultiLine => LineKind != InputLines.SingleLine;

    /// <summary>A password or a pin: shown as stars, so it shows no words either.</summary>
    public bool IsHidden => Content is InputContent.Password or InputContent.Pin;

    public string Text => text_;

    /// <summary>Sets the text to what of <paramref name="value"/> the content kind and the limit allow.</summary>
    public void SetText(string value, bool notify) => Replace(Filter(value), notify);

    public int Caret
    {
        get => caret_;
        set => caret_ = anchor_ = Math.Clamp(value, 0, text_.Length);
    }

    public int SelectionStart => Math.Min(caret_, anchor_);
    public int SelectionEnd => Math.Max(caret_, anchor_);
    public bool HasSelection => caret_ != anchor_;
    public string SelectedText => text_[SelectionStart..SelectionEnd];

    /// <summary>A copy for a cloned field: the text, the caret and the rules, with nothing to take back and no validation callback.</summary>
    public TextEdit CopyFor(Action<bool> copyReplaced) => new(copyReplaced)
    {
        text_ = text_, caret_ = caret_, anchor_ = anchor_,
        Content = Content, LineKind = LineKind, CharacterLimit = CharacterLimit,
    };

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
    }

    static CharKind KindOf(char c) =>
        c == '\n' ? CharKind.Break
        : char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark ? CharKind.Word
        : char.IsWhiteSpace(c) ? CharKind.Space
        : CharKind.Mark;

    /// <summary>Moves the caret to <paramref name="to"/>; with <paramref name="extend"/> the anchor stays, so the selection grows or shrinks.</summary>
    public void MoveCaret(int to, bool extend)
    {
        run_ = EditKind.None;
        caret_ = Math.Clamp(to, 0, text_.Length);
        if (!extend) anchor_ = caret_;
    }

    /// <summary>One step left (−1) or right (+1); a selection not being extended collapses to that side instead.</summary>
    public void StepCaret(int step, bool extend)
    {
        if (HasSelection && !extend) MoveCaret(step < 0 ? SelectionStart : SelectionEnd, extend);
        else MoveCaret(caret_ + step, extend);
    }

    /// <summary>Editing ends: the selection collapses to the caret and the next edit starts a new run.</summary>
    public void EndEdit()
    {
        anchor_ = caret_;
        run_ = EditKind.None;
    }

    // --- user edits: each can be taken back ---

    public void Type(string typed) => UserEdit(EditKind.Typing, typed);
    public void Paste(string pasted) => UserEdit(EditKind.Single, pasted);
    public void NewLine() => UserEdit(EditKind.Typing, "\n");

    /// <summary>Removes the selection as one edit (the caller has copied it).</summary>
    public void Cut() => UserEdit(EditKind.Single, null);

    public void EraseBackward() => UserEdit(EditKind.Erasing, null);
    public void EraseForward() => UserEdit(EditKind.Erasing, null, forward: true);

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

    /// <summary>One user edit of <paramref name="kind"/>: puts <paramref name="typed"/> in, or erases when it is null.</summary>
    void UserEdit(EditKind kind, string? typed, bool forward = false)
    {
        editing_ = kind;
        try
        {
            if (typed != null) Insert(typed);
            else Erase(forward);
        }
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
            if (Validate is { } validate) c = validate(current, at, c);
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
        replaced(changed && notify);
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
}
