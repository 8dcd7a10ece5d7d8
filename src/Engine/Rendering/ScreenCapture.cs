namespace Tollmire.Engine;

/// <summary>
/// Copies the finished frame from the screen. The window backend installs <see cref="Grabber"/>; headless
/// players have none, and a capture then gives nothing. Capture at the end of a frame (after drawing).
/// </summary>
public static class ScreenCapture
{
    static readonly AsyncLocal<Func<ScreenImage>?> grabber_ = new();

    /// <summary>The window's frame copier, for the flow of work that runs the window (as <see cref="Folders"/> are).</summary>
    public static Func<ScreenImage>? Grabber
    {
        get => grabber_.Value;
        set => grabber_.Value = value;
    }

    public static ScreenImage? Capture() => Grabber?.Invoke();
}
