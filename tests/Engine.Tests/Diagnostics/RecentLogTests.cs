/*
 * Checks RecentLog, a fixed-size ring of log lines that are numbered from 1 and looked up by
 * number. One test compares it after each write with a full history kept in a list; the other
 * writes from parallel threads and then checks totals and numbering.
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
            ring.Write(level, "line " + i);
            all.Add((level, "line " + i));
            // After every write, every number answers as the full history says (or is gone).
            for (long n = 0; n <= all.Count + 1; n++)
            {
                // Only the newest 16 numbers answer; 0 and one past the last must be refused.
                // After 41 writes that leaves 26 to 41.
                bool held = n >= 1 && n <= all.Count && n > all.Count - 16;
                Assert.Equal(held, ring.TryGet(n, out var e));
                if (held) Assert.Equal((n, all[(int)n - 1].Item1, all[(int)n - 1].Item2), (e.Number, e.Level, e.Message));
            }
        }
        Assert.Equal((41L, 16, 26L), (ring.Written, ring.Count, ring.Oldest));
        // Of the indices 0 to 40, 14 leave remainder 1 (warnings) and 13 leave remainder 2
        // (errors).
        Assert.Equal((14L, 13L), (ring.Warnings, ring.Errors));
    }

    [Fact]
    public void LinesFromSeveralThreadsAreAllCountedAndNumberedInOrder()
    {
        var ring = new RecentLog(capacity: 100);
        Parallel.For(0, 8, t => { for (int i = 0; i < 500; i++) ring.Write(LogLevel.Warning, $"{t}:{i}"); });
        // 8 × 500 writes; an update lost between threads would make either total smaller.
        Assert.Equal((4000L, 4000L), (ring.Written, ring.Warnings));
        for (long n = ring.Oldest; n <= ring.Written; n++)
        {
            Assert.True(ring.TryGet(n, out var e));
            Assert.Equal(n, e.Number);
        }
    }
}
