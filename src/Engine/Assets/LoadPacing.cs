namespace Tollmire.Engine.Assets;

/// <summary>
/// How the frame loop completes file reads and decodes that run on worker threads. Work started in
/// one frame is completed at the start of a later one; this setting says how long that frame may wait
/// for work that is due but not finished. Like <see cref="Folders"/>, the setting holds for the flow of
/// work that made it (a player sets it once at start; a test's own setting never reaches a test beside it).
/// </summary>
public static class LoadPacing
{
    static readonly AsyncLocal<double?> wait_ = new();

    /// <summary>
    /// The longest a frame waits for due work, in milliseconds. Infinite (the default) completes every
    /// read in the frame after the one that started it, so stepping a world headless is deterministic.
    /// A player that shows frames sets a small budget: what is not done by then completes in a later
    /// frame, and a large or slow read never stalls the frame loop.
    /// </summary>
    public static double FrameWaitMilliseconds
    {
        get => wait_.Value ?? double.PositiveInfinity;
        set => wait_.Value = value;
    }
}
