using System.Numerics;
using Tollmire.Engine.Desktop.Overlays;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Desktop.Tests;

/// <summary>The log viewer's filters, scrolling, copying and counter, without a window.</summary>
public class LogViewerTests
{
    const int Panel = LogViewer.Top + 6 * LogViewer.RowHeight; // five rows and the footer
    const int Wide = 4000;                                      // no line of these tests wraps at this width
    /// <summary>A stand-in for the font: every character 10 pixels wide.</summary>
    static readonly TextWidth Monospace = text => text.Length * 10;
    readonly RecentLog log_ = new(capacity: 50);
    readonly List<string> copied_ = [];
    readonly LogViewer viewer_;

    public LogViewerTests() => viewer_ = new LogViewer(log_, copied_.Add, Monospace);

    string[] Shown() => viewer_.Matches.ToArray().Select(n => { log_.TryGet(n, out var e); return e.Message; }).ToArray();

    static Vector2 Row(int row) => new(10, LogViewer.Top + row * LogViewer.RowHeight + 5);

    [Fact]
    public void LevelAndTypedFiltersNarrowTheLines()
    {
        log_.Write(LogLevel.Info, "Battle: ready");
        log_.Write(LogLevel.Warning, "Audio: no device");
        log_.Write(LogLevel.Error, "BATTLE script error\nstack traceback:");
        log_.Write(LogLevel.Info, "Units: spawned");

        Assert.Equal(4, Shown().Length);
        viewer_.NextLevel();
        Assert.Equal(["Audio: no device", "BATTLE script error\nstack traceback:"], Shown());
        viewer_.NextLevel();
        Assert.Equal(["BATTLE script error\nstack traceback:"], Shown());
        viewer_.NextLevel();
        foreach (char c in "batt") viewer_.Type(c);
        Assert.Equal("batt", viewer_.Filter);
        Assert.Equal(["Battle: ready", "BATTLE script error\nstack traceback:"], Shown()); // any case
        viewer_.Type('\n');
        viewer_.Type(0x263A);
        Assert.Equal("batt", viewer_.Filter); // the overlay font draws printable ASCII only
        foreach (char c in "traceback") viewer_.Type(c);
        Assert.Empty(Shown());
        for (int i = 0; i < 9; i++) viewer_.Backspace();
        Assert.Equal(2, Shown().Length);
        viewer_.Toggle();
        viewer_.Escape();
        Assert.Equal(("", true), (viewer_.Filter, viewer_.IsOpen));
        viewer_.Escape();
        Assert.False(viewer_.IsOpen);

        // New lines are matched as they arrive.
        log_.Write(LogLevel.Info, "battle over");
        Assert.Equal(5, Shown().Length);
    }

    [Fact]
    public void ScrollingClampsAndKeepsTheRowsInViewWhileNewLinesArrive()
    {
        int rows = LogViewer.VisibleRows(Panel);
        Assert.Equal(5, rows);
        for (int i = 1; i <= 12; i++) log_.Write(LogLevel.Info, "line " + i);
        long Bottom() => viewer_.LineAt(Row(rows - 1), Wide, Panel);

        Assert.Equal(12, Bottom()); // following the newest
        viewer_.ScrollBy(100, rows);
        Assert.Equal(7, viewer_.Scroll); // the oldest line at the top, no further
        Assert.Equal(1, viewer_.LineAt(Row(0), Wide, Panel));
        viewer_.ScrollBy(-5, rows);
        Assert.Equal((6L, 10L), (viewer_.LineAt(Row(0), Wide, Panel), Bottom()));
        long top = viewer_.LineAt(Row(0), Wide, Panel);
        log_.Write(LogLevel.Info, "line 13");
        log_.Write(LogLevel.Info, "line 14");
        Assert.Equal(top, viewer_.LineAt(Row(0), Wide, Panel)); // scrolled back: the view stays put
        viewer_.ScrollBy(-100, rows);
        Assert.Equal(14, Bottom());
        log_.Write(LogLevel.Info, "line 15");
        Assert.Equal(15, Bottom()); // at the bottom: it follows
        viewer_.Wheel(1, rows);
        Assert.Equal(3, viewer_.Scroll); // a wheel notch is three rows
    }

    [Fact]
    public void AClickCopiesTheWholeLineUnderThePointerAndNothingElse()
    {
        log_.Write(LogLevel.Info, "first");
        log_.Write(LogLevel.Error, "second\nstack traceback:\n\tmain.lua:3");
        // Two lines in five rows: the top two.
        Assert.False(viewer_.Click(Row(2), Wide, Panel));
        Assert.True(viewer_.Click(Row(1), Wide, Panel));
        Assert.True(viewer_.Click(Row(0), Wide, Panel));
        Assert.False(viewer_.Click(new Vector2(10, 3), Wide, Panel)); // the header
        Assert.False(viewer_.Click(Row(5), Wide, Panel));             // the footer
        Assert.Equal(["second\nstack traceback:\n\tmain.lua:3", "first"], copied_);
    }

    [Fact]
    public void TheCounterHoldsWarningsAndErrorsSinceTheViewerWasLastOpen()
    {
        log_.Write(LogLevel.Warning, "w");
        log_.Write(LogLevel.Error, "e");
        log_.Write(LogLevel.Info, "i");
        Assert.Equal((1L, 1L), (viewer_.UnseenWarnings, viewer_.UnseenErrors));
        viewer_.Toggle();
        log_.Write(LogLevel.Error, "seen while open");
        viewer_.Tick(0.1f);
        Assert.Equal((0L, 0L), (viewer_.UnseenWarnings, viewer_.UnseenErrors));
        viewer_.Toggle();
        log_.Write(LogLevel.Warning, "w2");
        log_.Write(LogLevel.Warning, "w3");
        Assert.Equal((2L, 0L), (viewer_.UnseenWarnings, viewer_.UnseenErrors));
    }

    [Fact]
    public void MatchesFollowTheRingAsItDropsItsOldestLines()
    {
        var all = new List<(LogLevel Level, string Text)>();
        viewer_.Type('7');
        for (int i = 0; i < 180; i++)
        {
            var level = i % 4 == 0 ? LogLevel.Warning : LogLevel.Info;
            // Some lines come again soon, at the same or another level: a repeat of one of the newest
            // entries folds into it, one from further back or at another level is an entry of its own.
            var line = (level, "n" + (i % 5 == 1 ? i - 1 : i % 11 == 0 && i > 20 ? i - 20 : i));
            if (i % 7 == 3) line = (LogLevel.Info, all[^1].Text);
            log_.Write(line.Item1, line.Item2);
            if (!all.TakeLast(RecentLog.FoldWindow).Contains(line)) all.Add(line);
            if (i % 13 == 0) viewer_.NextLevel();
            // The slow path: every line still held, through both filters.
            var expected = all.Skip(Math.Max(0, all.Count - log_.Capacity))
                .Where(l => l.Level >= viewer_.MinLevel && l.Text.Contains('7')).Select(l => l.Text);
            Assert.Equal(expected, Shown());
        }
    }

    [Fact]
    public void ALineRepeatedEveryFrameIsOneEntryWithItsCountAndLongLinesWrapIntoRowsOfTheirOwn()
    {
        for (int frame = 0; frame < 153; frame++)
        {
            log_.Write(LogLevel.Error, "game.units:12: attempt to index a nil value\nstack traceback:");
            if (frame == 100) log_.Write(LogLevel.Warning, "short"); // a line between does not split the count
        }
        log_.Write(LogLevel.Warning, "short");
        Assert.Equal((2, 2L, 1L, 1L), (log_.Count, log_.Written, log_.Errors, log_.Warnings));
        Assert.True(log_.TryGet(1, out var error));
        Assert.Equal(153, error.Repeats);

        // At 10 pixels a character, 30 characters fit a row of a 316-pixel panel (8 pixels each side):
        // "E game.units:12: attempt to index a nil value  (153 times)  (+1 more lines)" is three rows,
        // broken between words; the warning "W short  (2 times)" is one.
        const int width = 316;
        long[] rows = [.. Enumerable.Range(0, 5).Select(r => viewer_.LineAt(Row(r), width, Panel))];
        Assert.Equal([1L, 1, 1, 2, 0], rows);
        Assert.True(viewer_.Click(Row(2), width, Panel));
        Assert.Equal("game.units:12: attempt to index a nil value\nstack traceback:", copied_.Single());
        var pieces = new List<string>();
        foreach (var row in new WrappedRows("E game.units:12: attempt to index a nil value  (153 times)  (+1 more lines)", width - 16, Monospace))
            pieces.Add(row.ToString());
        Assert.Equal(["E game.units:12: attempt to", "index a nil value  (153 times)", "(+1 more lines)"], pieces);

        // A panel too short for all rows shows the newest at the bottom and cuts the oldest at the top.
        const int twoRows = LogViewer.Top + 3 * LogViewer.RowHeight;
        Assert.Equal([1L, 2], Enumerable.Range(0, 2).Select(r => viewer_.LineAt(Row(r), width, twoRows)));
    }
}
