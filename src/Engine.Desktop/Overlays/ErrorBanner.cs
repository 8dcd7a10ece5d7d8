using System.Numerics;
using Tollmire.Engine.Logging;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>
/// Errors on screen: the newest error line of the log (a script error carries its message and Lua stack
/// trace) in a banner across the window, until it is dismissed (F2, or a click on the banner's close
/// mark). A later error shows again; the banner counts the errors since the one it shows was dismissed,
/// and an error that came many times in a row shows once with its count. Long lines wrap. The banner
/// starts below <see cref="TopShare"/> of the window's height, which a game keeps for its own top bar.
/// Per frame it compares one counter while there is nothing to show.
/// </summary>
public sealed class ErrorBanner(RecentLog log, TextWidth? measure = null)
{
    public const int FontSize = 20, LineHeight = 22;
    public const int MaxLines = 14;
    public const int CloseSize = 28;
    const int Margin = 8, Padding = 10, HeaderHeight = 36;

    long dismissedAt_;       // the log's error count when last dismissed
    long checkedAt_ = -1;    // the error count the shown line was found for
    long shown_;             // the number of the line shown; 0 for none
    readonly OverlayText text_ = new();
    readonly TextWidth measure_ = measure ?? OverlayText.Measure(FontSize);

    /// <summary>The share of the window's height above the banner, left to the game (its top bar).</summary>
    public float TopShare { get; set; }

    /// <summary>Where the banner's box starts, in pixels from the window's top.</summary>
    public int Top(int screenHeight) => (int)MathF.Round(TopShare * screenHeight) + Margin;

    /// <summary>The line shown, if any.</summary>
    public bool TryGetShown(out RecentLog.Entry entry)
    {
        Refresh();
        if (shown_ != 0 && log.TryGet(shown_, out entry)) return true;
        entry = default;
        return false;
    }

    public bool IsShown => TryGetShown(out _);

    /// <summary>Errors that arrived since the last dismissal; an error repeated in a row counts once.</summary>
    public long Pending => log.Errors - dismissedAt_;

    public void Dismiss()
    {
        dismissedAt_ = log.Errors;
        shown_ = 0;
        checkedAt_ = dismissedAt_;
    }

    /// <summary>True when a click at this point closes the banner.</summary>
    public bool Click(Vector2 point, int screenWidth, int screenHeight)
    {
        int top = Top(screenHeight);
        if (!IsShown || point.X < screenWidth - CloseSize - Margin || point.Y < top || point.Y > top + CloseSize) return false;
        Dismiss();
        return true;
    }

    void Refresh()
    {
        long errors = log.Errors;
        if (errors == checkedAt_) return;
        checkedAt_ = errors;
        if (errors == dismissedAt_) { shown_ = 0; return; }
        // The newest error line still in the ring.
        shown_ = 0;
        for (long n = log.Written, oldest = log.Oldest; n >= oldest; n--)
            if (log.TryGet(n, out var e) && e.Level == LogLevel.Error) { shown_ = n; break; }
    }

    /// <summary>The rows the message takes in a banner across <paramref name="screenWidth"/>, at most <see cref="MaxLines"/>.</summary>
    public int Rows(string message, int screenWidth)
    {
        int rows = 0;
        foreach (var _ in new WrappedRows(message.AsSpan().TrimEnd('\n'), TextWidth(screenWidth), measure_))
            if (++rows == MaxLines) break;
        return rows;
    }

    static int TextWidth(int screenWidth) => screenWidth - 2 * (Margin + Padding);

    /// <summary>Draws the banner, if there is one; returns where it ends, in pixels from the window's top (0 for none).</summary>
    public int Draw(int screenWidth, int screenHeight)
    {
        if (!TryGetShown(out var entry)) return 0;
        int top = Top(screenHeight);
        int rows = Rows(entry.Message, screenWidth);
        int height = HeaderHeight + rows * LineHeight + 6;
        int x = Margin, width = screenWidth - 2 * Margin;
        DrawRectangle(x, top, width, height, new RColor(96, 18, 22, 235));
        DrawRectangleLines(x, top, width, height, new RColor(255, 120, 110, 255));
        bool script = entry.Message.Contains("stack traceback:", StringComparison.Ordinal);
        text_.Clear().Append(script ? "Script error" : "Error");
        if (entry.Repeats > 1) text_.Append(" (").Append(entry.Repeats).Append(" times in a row)");
        if (Pending > 1) text_.Append("  (").Append(Pending - 1).Append(" more: F1 shows the log)");
        text_.Append("   F2 dismisses");
        text_.Draw(x + Padding, top + 8, FontSize, new RColor(255, 220, 210, 255));
        text_.Clear().Append("x").Draw(screenWidth - CloseSize - 2, top + 4, FontSize + 4, RColor.RayWhite);

        int y = top + HeaderHeight;
        var pieces = new WrappedRows(entry.Message.AsSpan().TrimEnd('\n'), TextWidth(screenWidth), measure_);
        for (int row = 1; row <= rows && pieces.MoveNext(); row++, y += LineHeight)
        {
            text_.Clear().Append(pieces.Current);
            if (row == MaxLines && pieces.HasMore) text_.Append("  ...");
            text_.Draw(x + Padding, y, FontSize, RColor.RayWhite);
        }
        return top + height;
    }
}
