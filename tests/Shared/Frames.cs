using Tollmire.Engine;

namespace Tollmire.Tests.Shared;

/// <summary>Stepping a world until work on other threads (file reads, transfers) has come back.</summary>
public static class Frames
{
    /// <summary>
    /// Only stops a wait that would never end: a machine busy with other builds and tests can be slow to
    /// finish reads, and a test must not fail for that.
    /// </summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps <paramref name="world"/> 1/60 s at a time until <paramref name="done"/> holds and returns the
    /// frames stepped; throws <see cref="TimeoutException"/> once <see cref="Deadline"/> has passed.
    /// </summary>
    public static int StepUntil(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Deadline;
        int frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the operation did not complete");
            world.Step(1 / 60f);
            frames++;
            if (!done()) Thread.Yield();
        }
        return frames;
    }
}
