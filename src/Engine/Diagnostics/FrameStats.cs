using System.Diagnostics;

namespace Tollmire.Engine.Diagnostics;

/// <summary>
/// The times of recent frames, split into script time, host update and drawing, kept while something
/// shows or logs them. A world with stats calls <see cref="BeginStep"/>, <see cref="BeginDraw"/>,
/// <see cref="EndDraw"/> and <see cref="EndStep"/> from its frame; a world without stats pays nothing.
/// A frame's time is the wall time from the start of its step to the start of the next (so it holds
/// the wait for the display as well); the update is the step without drawing and scripts.
/// </summary>
public sealed class FrameStats
{
    public const int History = 240;

    /// <summary>One frame, in milliseconds.</summary>
    public readonly record struct Sample(float FrameMs, float ScriptMs, float UpdateMs, float DrawMs);

    readonly Sample[] ring_ = new Sample[History];
    int next_, count_, users_;
    long stepStart_, drawStart_, drawTicks_, scriptAtStart_;
    float stepMs_, scriptMs_, updateMs_, drawMs_;
    bool open_;

    /// <summary>Raised after each frame's sample is complete (at the start of the next step).</summary>
    public event Action<Sample>? Recorded;

    /// <summary>Samples held, up to <see cref="History"/>.</summary>
    public int Count => count_;

    /// <summary>The sample of <paramref name="ago"/> frames back (0 is the newest).</summary>
    public Sample this[int ago] => ring_[(next_ - 1 - ago + 2 * History) % History];

    /// <summary>Frames whose start fell in the last second of recorded time.</summary>
    public int FramesPerSecond
    {
        get
        {
            float total = 0;
            int n = 0;
            while (n < count_ && total < 1000f) total += this[n++].FrameMs;
            return n;
        }
    }

    /// <summary>The world's stats, made and attached on first use, on the thread that steps it (its scripts are timed there); each user gives it back with <see cref="Release"/>.</summary>
    public static FrameStats Acquire(World world)
    {
        var stats = world.Stats ??= new FrameStats();
        stats.users_++;
        ScriptClock.Measuring = true;
        return stats;
    }

    /// <summary>Detaches the stats from the world once the last user has given them back.</summary>
    public static void Release(World world)
    {
        if (world.Stats is not { } stats || --stats.users_ > 0) return;
        world.Stats = null;
        ScriptClock.Measuring = false;
    }

    public void BeginStep()
    {
        long now = Stopwatch.GetTimestamp();
        if (open_) Record(Ms(now - stepStart_));
        stepStart_ = now;
        drawTicks_ = 0;
        scriptAtStart_ = ScriptClock.Ticks;
    }

    public void BeginDraw() => drawStart_ = Stopwatch.GetTimestamp();

    public void EndDraw() => drawTicks_ += Stopwatch.GetTimestamp() - drawStart_;

    public void EndStep()
    {
        long step = Stopwatch.GetTimestamp() - stepStart_;
        long script = ScriptClock.Ticks - scriptAtStart_;
        stepMs_ = Ms(step);
        scriptMs_ = Ms(script);
        drawMs_ = Ms(drawTicks_);
        updateMs_ = Math.Max(0f, stepMs_ - scriptMs_ - drawMs_);
        open_ = true;
    }

    /// <summary>Completes the last frame when no next step will come (the player stops).</summary>
    public void Flush()
    {
        if (!open_) return;
        Record(Math.Max(stepMs_, Ms(Stopwatch.GetTimestamp() - stepStart_)));
    }

    void Record(float frameMs)
    {
        open_ = false;
        var sample = new Sample(frameMs, scriptMs_, updateMs_, drawMs_);
        ring_[next_] = sample;
        next_ = (next_ + 1) % History;
        if (count_ < History) count_++;
        Recorded?.Invoke(sample);
    }

    static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
