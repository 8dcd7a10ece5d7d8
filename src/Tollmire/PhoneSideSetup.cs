using Tollmire.Platform;

namespace Tollmire;

/// <summary>
/// Sets the phone-side stand-ins up for this run of the player, before the first scene opens. A headless
/// run is stepped, not timed: the stand-ins follow frame time so that runs repeat exactly, and since
/// nobody can press an ad's close button, a finished ad closes by itself. A window run copies to the
/// desktop clipboard.
/// </summary>
public static class PhoneSideSetup
{
    public static void Apply(PlayerOptions options)
    {
        if (options.Headless)
        {
            AndroidStandIns.Clock = new SteppedClock();
            AndroidStandIns.AdOptions = AndroidStandIns.AdOptions with { AutoClose = true };
        }
        else
        {
            AndroidStandIns.Native.Clipboard = new DesktopClipboard();
        }
    }
}
