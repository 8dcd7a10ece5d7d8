using System.Diagnostics;
using Tollmire.Engine;

namespace Tollmire.Bench;

/// <summary>Frame timing of the quick suites: a world stepped frame by frame, each step timed.</summary>
public static class FrameTiming
{
    /// <summary>
    /// Steps <paramref name="world"/> <paramref name="frames"/> times; the median frame time in
    /// milliseconds and the bytes the process allocated per frame, the steps run apart on worker threads
    /// included. Warm-up is the caller's.
    /// </summary>
    public static (double MedianMs, double BytesPerFrame) Steps(World world, float dt, int frames)
    {
        var times = new double[frames];
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Array.Sort(times);
        return (times[frames / 2], (double)allocated / frames);
    }
}
