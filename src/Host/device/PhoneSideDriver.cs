using Tollmire.Engine;
using Tollmire.Platform;

namespace Tollmire.Host;

/// <summary>
/// Keeps the simulated phone side in step with the game on a hidden, persistent object: a stepped
/// phone clock moves with real frame time, due notifications fire (about once a second, when a device
/// id that the disk did not take is also tried again), and a
/// full-screen ad takes the application's focus while it is up, as it does on the phone. The same
/// object carries the <see cref="PhoneOverlay"/> that draws the phone's dialog, toasts and videos.
/// </summary>
public sealed class PhoneSideDriver : Component
{
    const float NotificationCheckSeconds = 1f;

    static PhoneSideDriver? instance_;
    float sinceCheck_ = NotificationCheckSeconds;

    /// <summary>Makes the driver in the current world unless it is already there.</summary>
    public static void Start()
    {
        if (instance_ != null && !instance_.IsDestroyed && instance_.World == World.Current) return;
        var host = new SceneObject("PHONE") { Flags = ObjectFlags.UnlistedUnsaved };
        host.KeepAcrossSceneLoads();
        instance_ = host.AddComponent<PhoneSideDriver>();
        host.AddComponent<PhoneOverlay>();
    }

    protected override void OnCreated()
    {
        var ads = AndroidStandIns.PubKit.AdManager;
        ads.VideoOpened += OnVideoOpened;
        ads.VideoClosed += OnVideoClosed;
    }

    protected override void OnDestroyed()
    {
        var ads = AndroidStandIns.PubKit.AdManager;
        ads.VideoOpened -= OnVideoOpened;
        ads.VideoClosed -= OnVideoClosed;
    }

    void OnVideoOpened(Platform.PubKit.RewardVideoAd ad) { var world = World; world.Post(() => world.SetFocus(false)); }
    void OnVideoClosed(Platform.PubKit.RewardVideoAd ad) { var world = World; world.Post(() => world.SetFocus(true)); }

    protected override void OnFrame()
    {
        float step = World.UnscaledDelta;
        if (AndroidStandIns.Clock is SteppedClock clock) clock.Advance(TimeSpan.FromSeconds(step));
        sinceCheck_ += step;
        if (sinceCheck_ < NotificationCheckSeconds) return;
        sinceCheck_ = 0;
        AndroidStandIns.Notifications.Update();
        // A device id that a full disk did not take is stored once there is room again.
        AndroidStandIns.Native.StorePendingDeviceId();
    }
}
