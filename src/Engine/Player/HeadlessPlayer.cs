namespace Tollmire.Engine;

/// <summary>Runs a world without a window: fixed time steps, no sleeping, no drawing.</summary>
public sealed class HeadlessPlayer(World world)
{
    bool quit_;

    /// <summary>Runs <paramref name="frames"/> frames (or until the world asks to quit; forever for null) at the world's target rate (60 when unset).</summary>
    public int Run(int? frames)
    {
        world.QuitRequested += () => quit_ = true;
        int done = 0;
        while (!quit_ && (frames == null || done < frames))
        {
            float dt = 1f / (world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            world.Step(dt);
            done++;
        }
        world.Quit();
        return done;
    }
}
