using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>One laid-out line of a label: a range of its text and the range's width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A text label drawn inside its rectangle with a font, a size (pixels per em, in canvas units),
/// an alignment and optional word wrapping at the rectangle's width. Lines are laid out again only
/// when the text, font, size or width changes.
/// </summary>
/// <remarks>
/// A text that changes all the time (a score, a counter) can be set as characters with
/// <see cref="SetText"/>: they are copied into the label's own buffer, which grows to the longest such
/// text and is then reused, so the change makes no string. The string <see cref="Text"/> is made from
/// the buffer only when something reads it; the layout and the drawing read <see cref="Chars"/>.
/// </remarks>
public sealed class Label : Graphic
{
    List<TextLine> lines_ = [];
    // The text: a string, or (text_ null) the first length_ characters of chars_, set by SetText.
    string? text_ = "";
    char[] chars_ = [];
    int length_;
    int textVersion_;
    Font? font_;
    float fontSize_ = 14;
    bool wrap_ = true;
    // What the lines were laid out for.
    int laidVersion_ = -1;
    Font? laidFont_;
    float laidSize_ = float.NaN, laidWidth_ = float.NaN;
    bool laidWrap_;

    public string Text
    {
        get => text_ ??= new string(chars_, 0, length_);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text_)) return;
            if (!Chars.SequenceEqual(value)) textVersion_++;
            text_ = value;
        }
    }

    /// <summary>The text's characters, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => text_ != null ? text_.AsSpan() : chars_.AsSpan(0, length_);

    /// <summary>Sets the text from characters, copied into the label's buffer; an equal text changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (text.Length > chars_.Length)
        {
            var grown = new char[Math.Max(text.Length, chars_.Length * 2)];
            text.CopyTo(grown);
            chars_ = grown;
        }
        else
        {
            text.CopyTo(chars_); // a copy of a part of this buffer moves safely
        }
        length_ = text.Length;
        text_ = null;
        textVersion_++;
    }

    /// <summary>Changes whenever the text does (to other characters); what the layouts compare.</summary>
    public int TextVersion => textVersion_;

    public Font Font { get => font_ ??= Font.Default; set => font_ = value; }
    public float FontSize { get => fontSize_; set => fontSize_ = Math.Max(0, value); }
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    /// <summary>Break lines at the rectangle's width (at spaces, or inside a word longer than the width).</summary>
    public bool Wrap { get => wrap_; set => wrap_ = value; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public float LineHeight => Font.LineHeight(fontSize_) * LineSpacing;

    /// <summary>The lines at the present rectangle width.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            float width = wrap_ ? Rect.Size.X : float.PositiveInfinity;
            if (laidVersion_ != textVersion_ || laidFont_ != Font || laidSize_ != fontSize_ || laidWidth_ != width || laidWrap_ != wrap_)
            {
                LayOut(Chars, Font, fontSize_, width, lines_);
                (laidVersion_, laidFont_, laidSize_, laidWidth_, laidWrap_) = (textVersion_, Font, fontSize_, width, wrap_);
            }
            return lines_;
        }
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            float widest = 0, w = 0;
            var text = Chars;
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] == '\n') { widest = Math.Max(widest, w); w = 0; continue; }
                w += Font.Advance(Font.NextCodepoint(text, ref i), fontSize_);
            }
            return Math.Max(widest, w);
        }
    }

    /// <summary>Height of all lines at the present width.</summary>
    public float PreferredHeight => Lines.Count * LineHeight;

    /// <summary>Top-left corner of line <paramref name="index"/> in the rectangle's local space (y up), after alignment.</summary>
    public Vector2 LineOrigin(int index)
    {
        var r = Rect.LocalRect;
        var lines = Lines;
        var line = lines[index];
        float total = lines.Count * LineHeight;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float x = r.Min.X + (r.Width - line.Width) * column * 0.5f;
        float top = r.Max.Y - (r.Height - total) * row * 0.5f;
        return new Vector2(x, top - index * LineHeight);
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        lines_ = []; // the copy lays out its own lines
        laidVersion_ = -1;
        chars_ = [.. chars_]; // and writes its own characters
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>.</summary>
    public static void LayOut(ReadOnlySpan<char> text, Font font, float size, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        var s = text;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int at = i;
            if (s[i] == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            float advance = font.Advance(Font.NextCodepoint(s, ref i), size);
            if (width + advance > maxWidth && at > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = font.Measure(s[lineStart..at], size);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, at - lineStart, width));
                    lineStart = at;
                    width = 0;
                }
                lastSpace = -1;
            }
            if (s[at] == ' ') { lastSpace = at; widthAtSpace = width; }
            width += advance;
        }
        lines.Add(new TextLine(lineStart, s.Length - lineStart, width));
    }
}
