using System.Numerics;
using Tollmire.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>
/// The in-game log viewer: the recent lines of a <see cref="RecentLog"/> over the top of the game, each
/// line's first line of text wrapped into as many rows as it needs (with its count when it came many
/// times in a row), coloured by level, newest at the bottom. Scrolled with the
/// wheel and the arrow keys, narrowed to warnings and errors or errors only (Tab), and to lines holding
/// a typed text (letters typed while it is open; Backspace deletes, Escape clears). A click on a row
/// copies that whole line. While it is closed, <see cref="UnseenWarnings"/> and <see cref="UnseenErrors"/>
/// count what arrived since it was last open. The matching rows are kept as line numbers: a new filter
/// finds them again, a new line is tested once (LogViewerTests churns the ring against a full scan).
/// </summary>
public sealed class LogViewer(RecentLog log, Action<string> copy, TextWidth? measure = null)
{
    public const int FontSize = 20;
    public const int RowHeight = 22;
    public const int Top = 34;             // rows start below the header
    const int ScrollStep = 3;              // rows per wheel notch
    const float CopiedSeconds = 2f;

    /// <summary>The lowest level shown.</summary>
    public LogLevel MinLevel { get; private set; } = LogLevel.Info;
    public string Filter { get; private set; } = "";
    public bool IsOpen { get; private set; }
    /// <summary>Rows scrolled up from the newest (0 follows new lines).</summary>
    public int Scroll { get; private set; }

    long seenWarnings_, seenErrors_;
    readonly long[] matches_ = new long[log.Capacity];
    int matchCount_;
    long matchedUpTo_ = -1;
    bool filterChanged_ = true;
    float copiedFor_;
    readonly OverlayText text_ = new();
    readonly TextWidth measure_ = measure ?? OverlayText.Measure(FontSize);
    char[] composed_ = new char[256];   // one line as shown: its level mark, first line and counts
    long[] rowLine_ = [];               // the line each row showed at the last layout; 0 for none

    public long UnseenWarnings => IsOpen ? 0 : log.Warnings - seenWarnings_;
    public long UnseenErrors => IsOpen ? 0 : log.Errors - seenErrors_;

    /// <summary>Lines that pass the filters, oldest first, as line numbers of the log.</summary>
    public ReadOnlySpan<long> Matches
    {
        get
        {
            Refresh();
            return matches_.AsSpan(0, matchCount_);
        }
    }

    public void Toggle()
    {
        IsOpen = !IsOpen;
        MarkSeen();
    }

    void MarkSeen()
    {
        seenWarnings_ = log.Warnings;
        seenErrors_ = log.Errors;
    }

    /// <summary>Cycles the level filter: every line, warnings and errors, errors only.</summary>
    public void NextLevel()
    {
        MinLevel = MinLevel == LogLevel.Error ? LogLevel.Info : MinLevel + 1;
        FilterChanged();
    }

    /// <summary>A typed character (printable ASCII only: the overlay font has no others).</summary>
    public void Type(int codepoint)
    {
        if (codepoint < 32 || codepoint > 126) return;
        Filter += (char)codepoint;
        FilterChanged();
    }

    public void Backspace()
    {
        if (Filter.Length == 0) return;
        Filter = Filter[..^1];
        FilterChanged();
    }

    /// <summary>Escape: clears the typed filter, or closes the viewer when there is none.</summary>
    public void Escape()
    {
        if (Filter.Length > 0) { Filter = ""; FilterChanged(); }
        else if (IsOpen) Toggle();
    }

    void FilterChanged()
    {
        filterChanged_ = true;
        Scroll = 0;
    }

    /// <summary>Scrolls by rows, positive towards older lines.</summary>
    public void ScrollBy(int rows, int visibleRows)
    {
        Refresh();
        Scroll = Math.Clamp(Scroll + rows, 0, Math.Max(0, matchCount_ - visibleRows));
    }

    public void Wheel(float notches, int visibleRows) => ScrollBy((int)MathF.Round(notches * ScrollStep), visibleRows);

    /// <summary>Rows that fit in a panel of the given height.</summary>
    public static int VisibleRows(int panelHeight) => Math.Max(1, (panelHeight - Top - RowHeight) / RowHeight);

    /// <summary>The line shown at a point of a panel of that size, if any (0 for none); the newest shown line is the lowest.</summary>
    public long LineAt(Vector2 point, int width, int panelHeight)
    {
        Lay(width, panelHeight, draw: false);
        int row = (int)MathF.Floor((point.Y - Top) / RowHeight);
        return point.Y < Top || row >= VisibleRows(panelHeight) ? 0 : rowLine_[row];
    }

    /// <summary>A click at a panel point: copies the whole line under it. True when a line was copied.</summary>
    public bool Click(Vector2 point, int width, int panelHeight)
    {
        long number = LineAt(point, width, panelHeight);
        if (number == 0 || !log.TryGet(number, out var entry)) return false;
        copy(entry.Message);
        copiedFor_ = CopiedSeconds;
        return true;
    }

    public void Tick(float realDelta)
    {
        if (copiedFor_ > 0) copiedFor_ -= realDelta;
        if (IsOpen) MarkSeen();
    }

    /// <summary>
    /// Brings the matching rows up to date: a changed filter scans the ring again; otherwise the rows
    /// the ring has dropped leave and only the lines that arrived since are tested.
    /// </summary>
    void Refresh()
    {
        long written = log.Written;
        if (!filterChanged_ && written == matchedUpTo_) return;
        int before = matchCount_;
        long oldest = log.Oldest, from = oldest;
        if (filterChanged_) matchCount_ = 0;
        else
        {
            int gone = 0;
            while (gone < matchCount_ && matches_[gone] < oldest) gone++;
            if (gone > 0) Array.Copy(matches_, gone, matches_, 0, matchCount_ - gone);
            matchCount_ -= gone;
            before -= gone;
            from = Math.Max(oldest, matchedUpTo_ + 1);
        }
        for (long n = from; n <= written; n++)
            if (log.TryGet(n, out var e) && Passes(e)) matches_[matchCount_++] = n;
        // Keep the rows in view while new lines arrive below them.
        if (!filterChanged_ && Scroll > 0) Scroll = Math.Max(0, Scroll + matchCount_ - before);
        Scroll = Math.Min(Scroll, Math.Max(0, matchCount_ - 1));
        filterChanged_ = false;
        matchedUpTo_ = written;
    }

    bool Passes(in RecentLog.Entry e) =>
        e.Level >= MinLevel && (Filter.Length == 0 || e.Message.Contains(Filter, StringComparison.OrdinalIgnoreCase));

    public void Draw(int width, int height)
    {
        Refresh();
        BeginScissorMode(0, 0, width, height);
        DrawRectangle(0, 0, width, height, new Raylib_cs.Color(8, 10, 16, 225));
        DrawRectangle(0, 0, width, Top - 4, new Raylib_cs.Color(30, 36, 52, 255));
        text_.Clear().Append("Log  F1 closes   Tab: ").Append(MinLevel switch { LogLevel.Info => "all levels", LogLevel.Warning => "warnings and errors", _ => "errors only" })
            .Append("   filter: ").Append(Filter).Append("_   ").Append(matchCount_).Append(" of ").Append(log.Count).Append(" lines");
        text_.Draw(8, 6, FontSize, Raylib_cs.Color.RayWhite);

        Lay(width, height, draw: true);

        text_.Clear().Append(copiedFor_ > 0 ? "Copied to the clipboard." : "Wheel, Up, Down: scroll   type: filter   Esc: clear   click a line: copy it");
        if (Scroll > 0) text_.Append("   (").Append(Scroll).Append(" newer below)");
        text_.Draw(8, height - RowHeight, FontSize, new Raylib_cs.Color(150, 160, 180, 255));
        EndScissorMode();
    }

    /// <summary>
    /// Lays the rows out, and draws them when asked: from the newest shown line upwards until the panel is
    /// full (the oldest may lose its top rows), then top-down, so that a few lines sit at the top.
    /// </summary>
    void Lay(int width, int height, bool draw)
    {
        Refresh();
        int rows = VisibleRows(height), textWidth = width - 16;
        if (rowLine_.Length < rows) rowLine_ = new long[rows];
        Array.Clear(rowLine_);
        int last = matchCount_ - Scroll - 1, first = last + 1, used = 0;
        while (first > 0 && used < rows)
        {
            first--;
            foreach (var _ in Wrapped(matches_[first], textWidth)) used++;
        }
        int row = Math.Min(0, rows - used);
        for (int index = first; index <= last; index++)
        {
            bool known = log.TryGet(matches_[index], out var e);
            foreach (var piece in Wrapped(matches_[index], textWidth))
            {
                if (row >= 0 && row < rows && known)
                {
                    rowLine_[row] = e.Number;
                    if (draw) text_.Clear().Append(piece).Draw(8, Top + row * RowHeight, FontSize, LevelColor(e.Level));
                }
                row++;
            }
        }
    }

    /// <summary>The rows of one line as shown; none when the ring no longer holds it.</summary>
    WrappedRows Wrapped(long number, int width) =>
        new(log.TryGet(number, out var e) ? Compose(e) : default, width, measure_);

    /// <summary>The text of an entry's rows: its level mark, first line, count of repeats and of further lines.</summary>
    ReadOnlySpan<char> Compose(RecentLog.Entry e)
    {
        var message = e.Message.AsSpan();
        int newline = message.IndexOf('\n');
        var first = (newline < 0 ? message : message[..newline]).TrimEnd('\r');
        if (composed_.Length < first.Length + 64) composed_ = new char[first.Length + 64];
        var into = composed_.AsSpan();
        int n = 0;
        Put(ref n, into, e.Level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " });
        Put(ref n, into, first);
        if (e.Repeats > 1)
        {
            Put(ref n, into, "  (");
            e.Repeats.TryFormat(into[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            n += digits;
            Put(ref n, into, " times)");
        }
        if (newline >= 0)
        {
            Put(ref n, into, "  (+");
            message.Count('\n').TryFormat(into[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            n += digits;
            Put(ref n, into, " more lines)");
        }
        return into[..n];
    }

    static void Put(ref int at, Span<char> into, ReadOnlySpan<char> text)
    {
        text.CopyTo(into[at..]);
        at += text.Length;
    }

    public static Raylib_cs.Color LevelColor(LogLevel level) => level switch
    {
        LogLevel.Warning => new Raylib_cs.Color(255, 210, 90, 255),
        LogLevel.Error => new Raylib_cs.Color(255, 105, 100, 255),
        _ => new Raylib_cs.Color(205, 210, 220, 255),
    };
}
