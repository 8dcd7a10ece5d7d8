/*
 * Checks that SteppedClock moves only through Advance and runs timers while it moves, with the
 * time set to each timer's due time.
 */
using Tollmire.Platform;

namespace Tollmire.Platform.Tests;

public class SteppedClockTests
{
    [Fact]
    public void TimersFireInTimeOrderAtTheirDueTimeAndPeriodicOnesRepeat()
    {
        var clock = new SteppedClock(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var fired = new List<string>();
        using var once = clock.CreateTimer(_ => fired.Add($"once@{clock.GetUtcNow():ss.f}"), null, TimeSpan.FromSeconds(1.5), Timeout.InfiniteTimeSpan);
        using var every = clock.CreateTimer(_ => fired.Add($"every@{clock.GetUtcNow():ss.f}"), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

        clock.Advance(TimeSpan.FromSeconds(0.9));
        Assert.Empty(fired);
        // The clock goes from 0.9 to 3.1 seconds in one call, passing 1.0, 1.5, 2.0 and 3.0. Each
        // callback must read its own due time, not the final 3.1.
        clock.Advance(TimeSpan.FromSeconds(2.2));

        Assert.Equal(["every@01.0", "once@01.5", "every@02.0", "every@03.0"], fired);
        Assert.Equal(3.1, (clock.GetUtcNow() - new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero)).TotalSeconds, 6);
    }

    [Fact]
    public void ADisposedOrStoppedTimerNoLongerFires()
    {
        var clock = new SteppedClock();
        int count = 0;
        var a = clock.CreateTimer(_ => count++, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        var b = clock.CreateTimer(_ => count += 100, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        a.Dispose();
        // An infinite due time stops a timer without disposing it. Had it fired, count would show
        // 100, while the disposed one adds 1 per second.
        b.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, count);
    }
}
