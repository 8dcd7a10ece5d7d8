namespace Tollmire.Engine;

/// <summary>
/// Copies the finished frame from the screen. The window backend installs <see cref="Grabber"/>; headless
/// players have none, and a capture then gives nothing. Capture at the end of a frame (after drawing).
/// </summary>
public static class ScreenCapture
{
    public static Func<ScreenImage>? Grabber { get; set; }

    public static ScreenImage? Capture() => Grabber?.Invoke();
}
