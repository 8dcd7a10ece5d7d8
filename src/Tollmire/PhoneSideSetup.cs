using Tollmire.Platform;

namespace Tollmire;

/// <summary>
/// Sets the phone-side stand-ins up for this run of the player, before the first scene opens. A headless
/// or fixed-step run is stepped, not timed: the stand-ins follow frame time so that runs repeat exactly
/// (<see cref="Tollmire.Host.Device.PhoneSideDriver"/>), and since
/// nobody can press an ad's close button, a finished ad closes by itself. A window run copies to the
/// desktop clipboard. Then "standins.json" in the data folder, when there is one, sets the ads' timing
/// and failures, the gallery's answer and the phone clock's start (<see cref="StandInSettings"/>).
/// </summary>
public static class PhoneSideSetup
{
    public static void Apply(PlayerOptions options)
    {
        var ads = AndroidStandIns.AdOptions;
        if (options.Headless) ads = ads with { AutoClose = true };
        var settings = StandInSettings.Read(AndroidStandIns.DataFolder, ads);
        AndroidStandIns.AdOptions = settings.Ads;
        AndroidStandIns.GalleryPermission = settings.GalleryPermission;
        // A set start needs a clock of our own; it moves with each frame's time, so a window run keeps
        // real pace, and headless and fixed-step runs, whose frames have a fixed time, repeat exactly.
        if (settings.ClockStart is { } start) AndroidStandIns.Clock = new SteppedClock(start);
        else if (options.Headless || options.FixedStep) AndroidStandIns.Clock = new SteppedClock();
        if (!options.Headless) AndroidStandIns.Native.Clipboard = new DesktopClipboard();
    }
}
