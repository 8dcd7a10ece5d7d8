namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>The width of a text as drawn, in pixels.</summary>
public delegate int TextWidth(ReadOnlySpan<char> text);

/// <summary>
/// The rows of a text that fit a width: each line (split at '\n', a '\r' before it dropped) is broken
/// after the last space that lets a row fit, or inside a word that is wider than the row on its own.
/// Every row holds at least one character, so a width too narrow for any still makes progress. Walks
/// the text without allocating; each row costs a few measures of it (a binary search).
/// </summary>
public ref struct WrappedRows(ReadOnlySpan<char> text, int width, TextWidth measure)
{
    ReadOnlySpan<char> rest_ = text;   // the lines after the current one
    ReadOnlySpan<char> line_;          // what is left of the current line
    bool inLine_, done_;

    public ReadOnlySpan<char> Current { get; private set; }

    public readonly WrappedRows GetEnumerator() => this;

    /// <summary>True while rows are left after <see cref="Current"/>.</summary>
    public readonly bool HasMore => inLine_ || !done_;

    public bool MoveNext()
    {
        if (!inLine_)
        {
            if (done_) return false;
            int newline = rest_.IndexOf('\n');
            line_ = newline < 0 ? rest_ : rest_[..newline];
            if (line_.EndsWith("\r")) line_ = line_[..^1];
            done_ = newline < 0;
            rest_ = done_ ? default : rest_[(newline + 1)..];
            if (line_.IsEmpty)
            {
                Current = default; // an empty line is one empty row
                return true;
            }
            inLine_ = true;
        }
        int n = Fit(line_, width, measure);
        Current = line_[..n].TrimEnd(' ');
        line_ = line_[n..].TrimStart(' '); // a row never starts with the spaces it broke at
        inLine_ = !line_.IsEmpty;
        return true;
    }

    /// <summary>How much of the start of <paramref name="line"/> goes on one row: whole words where they fit.</summary>
    public static int Fit(ReadOnlySpan<char> line, int width, TextWidth measure)
    {
        if (measure(line) <= width) return line.Length;
        int low = 1, high = line.Length - 1; // the longest start that fits lies in [low - 1, high]
        while (low <= high)
        {
            int mid = (low + high) / 2;
            if (measure(line[..mid]) <= width) low = mid + 1;
            else high = mid - 1;
        }
        int fits = Math.Max(1, high);
        // Break after the last space within what fits (a space just past it counts too).
        int space = line[..Math.Min(line.Length, fits + 1)].LastIndexOf(' ');
        return space > 0 ? space + 1 : fits;
    }
}
