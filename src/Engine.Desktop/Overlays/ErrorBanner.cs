using System.Numerics;
using Tollmire.Engine.Logging;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>
/// Errors on screen: the newest error line of the log (a script error carries its message and Lua stack
/// trace) in a banner across the top of the window, until it is dismissed (F2, or a click on the banner's
/// close mark). A later error shows again; the banner counts the errors since the one it shows was dismissed.
/// Per frame it compares one counter while there is nothing to show.
/// </summary>
public sealed class ErrorBanner(RecentLog log)
{
    public const int FontSize = 20, LineHeight = 22;
    public const int MaxLines = 14;
    public const int CloseSize = 28;

    long dismissedAt_;       // the log's error count when last dismissed
    long checkedAt_ = -1;    // the error count the shown line was found for
    long shown_;             // the number of the line shown; 0 for none
    readonly OverlayText text_ = new();

    /// <summary>The line shown, if any.</summary>
    public bool TryGetShown(out RecentLog.Entry entry)
    {
        Refresh();
        if (shown_ != 0 && log.TryGet(shown_, out entry)) return true;
        entry = default;
        return false;
    }

    public bool IsShown => TryGetShown(out _);

    /// <summary>Errors that arrived since the last dismissal.</summary>
    public long Pending => log.Errors - dismissedAt_;

    public void Dismiss()
    {
        dismissedAt_ = log.Errors;
        shown_ = 0;
        checkedAt_ = dismissedAt_;
    }

    /// <summary>True when a click at this point closes the banner.</summary>
    public bool Click(Vector2 point, int screenWidth)
    {
        if (!IsShown || point.X < screenWidth - CloseSize - 8 || point.Y > CloseSize + 8) return false;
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

    /// <summary>Draws the banner, if there is one; returns the height it takes from the top of the window.</summary>
    public int Draw(int screenWidth)
    {
        if (!TryGetShown(out var entry)) return 0;
        var message = entry.Message.AsSpan();
        int lines = Math.Min(MaxLines, message.Count('\n') + 1);
        int height = 36 + lines * LineHeight + 6;
        int x = 8, width = screenWidth - 16;
        DrawRectangle(x, 8, width, height, new RColor(96, 18, 22, 235));
        DrawRectangleLines(x, 8, width, height, new RColor(255, 120, 110, 255));
        bool script = message.Contains("stack traceback:", StringComparison.Ordinal);
        text_.Clear().Append(script ? "Script error" : "Error");
        if (Pending > 1) text_.Append("  (").Append(Pending - 1).Append(" more: F1 shows the log)");
        text_.Append("   F2 dismisses");
        text_.Draw(x + 10, 16, FontSize, new RColor(255, 220, 210, 255));
        text_.Clear().Append("x").Draw(screenWidth - CloseSize - 2, 12, FontSize + 4, RColor.RayWhite);

        int y = 44;
        for (int i = 0; i < lines; i++)
        {
            int newline = message.IndexOf('\n');
            var line = newline < 0 ? message : message[..newline];
            text_.Clear();
            // The built-in font has no tab: a stack trace's indents become spaces.
            foreach (var range in line.TrimEnd('\r').Split('\t'))
                text_.Append(range.Start.Value == 0 ? "" : "    ").Append(line[range]);
            if (i == MaxLines - 1 && newline >= 0) text_.Append("  ...");
            text_.Draw(x + 10, y, FontSize, RColor.RayWhite);
            y += LineHeight;
            message = newline < 0 ? default : message[(newline + 1)..];
        }
        return 8 + height;
    }
}
