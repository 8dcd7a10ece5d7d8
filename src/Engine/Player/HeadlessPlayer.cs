namespace Tollmire.Engine;

/// <summary>Runs a world without a window: fixed time steps, no drawing, and no sleeping unless <see cref="Paced"/>.</summary>
public sealed class HeadlessPlayer(World world)
{
    bool quit_;

    /// <summary>Keeps the frames to real time (a frame's step, at most, ahead of the clock) instead of running them back to back.</summary>
    public bool Paced { get; init; }

    /// <summary>Runs <paramref name="frames"/> frames (or until the world asks to quit; forever for null) at the world's target rate (60 when unset).</summary>
    public int Run(int? frames)
    {
        world.QuitRequested += () => quit_ = true;
        int done = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double due = 0;
        while (!quit_ && (frames == null || done < frames))
        {
            float dt = 1f / (world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            world.Step(dt);
            done++;
            if (!Paced) continue;
            due += dt;
            double ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25) due = clock.Elapsed.TotalSeconds;  // far behind: catch up to now rather than race
        }
        world.Quit();
        return done;
    }
}
