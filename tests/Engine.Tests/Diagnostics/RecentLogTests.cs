/*
 * Checks the bounded log ring against a plain list that keeps the full history. Each
 * single-threaded test writes a line to both, then asks the ring for its entries by number, which
 * start at 1, so entry n is item n - 1 of the list. The threaded test has no such list and checks
 * totals and numbering instead.
 */
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Tests.Diagnostics;

public class RecentLogTests
{
    [Fact]
    public void AWrappingRingHoldsExactlyTheNewestLinesAndCountsEveryLevel()
    {
        var ring = new RecentLog(capacity: 16);
        var all = new List<(LogLevel, string)>();
        for (int i = 0; i < 41; i++)
        {
            var level = (LogLevel)(i % 3);
            // Each text is new, so no line folds into an earlier one and the entry count equals
            // the write count.
            ring.Write(level, "line " + i);
            all.Add((level, "line " + i));
            // After every write, every number answers as the full history says (or is gone).
            for (long n = 0; n <= all.Count + 1; n++)
            {
                // With 41 written, 25 is gone and 26 to 41 are held; 0 and Count + 1 probe just
                // outside the history.
                bool held = n >= 1 && n <= all.Count && n > all.Count - 16;
                Assert.Equal(held, ring.TryGet(n, out var e));
                if (held) Assert.Equal((n, all[(int)n - 1].Item1, all[(int)n - 1].Item2), (e.Number, e.Level, e.Message));
            }
        }
        Assert.Equal((41L, 16, 26L), (ring.Written, ring.Count, ring.Oldest));
        // Over 0 to 40 the remainders 0 and 1 come up 14 times and 2 comes up 13 times, so the
        // totals include lines that have left the ring.
        Assert.Equal((14L, 13L), (ring.Warnings, ring.Errors));
    }

    [Fact]
    public void LinesFromSeveralThreadsAreAllCountedAndNumberedInOrder()
    {
        var ring = new RecentLog(capacity: 100);
        Parallel.For(0, 8, t => { for (int i = 0; i < 500; i++) ring.Write(LogLevel.Warning, $"{t}:{i}"); });
        Assert.Equal((4000L, 4000L), (ring.Written, ring.Warnings));
        for (long n = ring.Oldest; n <= ring.Written; n++)
        {
            Assert.True(ring.TryGet(n, out var e));
            Assert.Equal(n, e.Number);
        }
    }

    [Fact]
    public void ALineRepeatingARecentEntryFoldsIntoItAndEveryHeldEntryAnswersAsTheFullHistorySays()
    {
        var ring = new RecentLog(capacity: 12);
        var random = new Random(26);
        // The slow path: every entry ever made, each with its count, folding as the ring documents.
        var entries = new List<(LogLevel Level, string Text, long Repeats)>();
        for (int i = 0; i < 2000; i++)
        {
            var level = (LogLevel)random.Next(3);
            string text = "line " + random.Next(14); // a small vocabulary, so lines come again near and far
            ring.Write(level, text);
            // The newest match decides: an equal entry more than FoldWindow entries back is left
            // alone and the line becomes a new entry.
            int at = entries.FindLastIndex(e => e.Level == level && e.Text == text);
            if (at >= 0 && at >= entries.Count - RecentLog.FoldWindow) entries[at] = entries[at] with { Repeats = entries[at].Repeats + 1 };
            else entries.Add((level, text, 1));

            Assert.Equal(entries.Count, ring.Written);
            for (long n = ring.Oldest; n <= ring.Written; n++)
            {
                Assert.True(ring.TryGet(n, out var e));
                var expected = entries[(int)n - 1];
                Assert.Equal((expected.Level, expected.Text, expected.Repeats), (e.Level, e.Message, e.Repeats));
            }
        }
        // Level totals count entries, so a folded repeat adds nothing to them.
        Assert.Equal(entries.Count(e => e.Level == LogLevel.Error), ring.Errors);
        Assert.Equal(entries.Count(e => e.Level == LogLevel.Warning), ring.Warnings);
    }
}
