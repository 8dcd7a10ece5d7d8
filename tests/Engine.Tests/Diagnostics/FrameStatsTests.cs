using System.Diagnostics;
using Tollmire.Engine.Diagnostics;

namespace Tollmire.Engine.Tests.Diagnostics;

public class FrameStatsTests
{
    /// <summary>Busy for at least the given time; the split is checked against these lower bounds.</summary>
    static void Spin(double ms)
    {
        long end = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < end) { }
    }

    sealed class Busy : Component
    {
        protected override void OnFrame()
        {
            Spin(2); // host update
            long outer = ScriptClock.Enter();
            Spin(3); // a script call...
            long inner = ScriptClock.Enter(); // ...that calls a script again: counted once
            Spin(1);
            ScriptClock.Leave(inner);
            ScriptClock.Leave(outer);
        }
    }

    [Fact]
    public void AFrameIsSplitIntoScriptTimeHostUpdateAndDrawingWhileStatsAreAcquired()
    {
        var world = new World();
        new SceneObject("busy").AddComponent<Busy>();
        world.Draw = () => Spin(2);
        world.Step(1f / 60);
        Assert.Null(world.Stats);

        var stats = FrameStats.Acquire(world);
        Assert.True(ScriptClock.Measuring);
        for (int i = 0; i < 4; i++) world.Step(1f / 60);
        // A frame is complete when the next one starts: three of the four.
        Assert.Equal(3, stats.Count);
        for (int i = 0; i < stats.Count; i++)
        {
            var s = stats[i];
            Assert.InRange(s.ScriptMs, 4f, s.FrameMs);
            Assert.InRange(s.DrawMs, 2f, s.FrameMs);
            Assert.InRange(s.UpdateMs, 2f, s.FrameMs);
            Assert.True(s.ScriptMs + s.UpdateMs + s.DrawMs <= s.FrameMs + 0.01f, $"{s}");
        }

        var again = FrameStats.Acquire(world);
        Assert.Same(stats, again);
        FrameStats.Release(world);
        Assert.Same(stats, world.Stats);
        FrameStats.Release(world);
        Assert.Null(world.Stats);
        Assert.False(ScriptClock.Measuring);
        long before = ScriptClock.Ticks;
        world.Step(1f / 60);
        Assert.Equal(before, ScriptClock.Ticks);
    }

    [Fact]
    public void AGameOnAnotherThreadNeitherAddsScriptTimeNorSwitchesMeasuringOff()
    {
        var world = new World();
        FrameStats.Acquire(world);
        long before = ScriptClock.Ticks;
        var other = new Thread(() =>
        {
            var elsewhere = new World();
            FrameStats.Acquire(elsewhere);
            ScriptClock.Leave(ScriptClock.Enter() - Stopwatch.Frequency); // a second in its scripts
            FrameStats.Release(elsewhere);
        });
        other.Start();
        other.Join();

        Assert.True(ScriptClock.Measuring);
        Assert.Equal(before, ScriptClock.Ticks);
        FrameStats.Release(world);
    }

    [Fact]
    public void FramesPerSecondCountsTheFramesOfTheLastSecond()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.FramesPerSecond);
        // Frames are completed by the next step; a stats object can be driven without a world.
        for (int i = 0; i < 200; i++) { stats.BeginStep(); stats.EndStep(); }
        Assert.Equal(199, stats.Count);
        Assert.Equal(199, stats.FramesPerSecond); // all of them took far less than a second
    }
}
