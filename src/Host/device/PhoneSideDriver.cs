using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Platform;

namespace Tollmire.Host.Device;

/// <summary>
/// Keeps the simulated phone side in step with the game on a hidden, persistent object: a stepped
/// phone clock moves with real frame time, due notifications fire (about once a second, when a device
/// id that the disk did not take is also tried again), and a
/// full-screen ad takes the application's focus while it is up, as it does on the phone. The same
/// object carries the <see cref="PhoneOverlay"/> that draws the phone's dialog, toasts and videos.
///
/// With a stepped clock (headless and fixed-step runs) the phone side repeats frame for frame: the SDK
/// still answers on its own thread, but the frame waits for that thread to hand over what it was given,
/// both at the start of the frame (what the game asked for during the last frame) and after the
/// clock's step (what fell due in it). An answer therefore reaches the game on the same frame in every
/// run, however long the hand-over takes in real time.
/// </summary>
public sealed class PhoneSideDriver : Component
{
    const float NotificationCheckSeconds = 1f;
    static readonly TimeSpan HandOverTimeout = TimeSpan.FromSeconds(10);

    float sinceCheck_ = NotificationCheckSeconds;
    StandInSet phone_ = null!;
    World? world_;

    /// <summary>Makes the driver in the current world unless it is already there.</summary>
    public static void Start()
    {
        var context = HostContext.Current;
        if (context.PhoneDriver is { IsDestroyed: false }) return;
        var host = new SceneObject("PHONE") { Flags = ObjectFlags.UnlistedUnsaved };
        host.KeepAcrossSceneLoads();
        context.PhoneDriver = host.AddComponent<PhoneSideDriver>();
        host.AddComponent<PhoneOverlay>();
    }

    protected override void OnCreated()
    {
        phone_ = StandInSet.Of(World);
        var ads = phone_.PubKit.AdManager;
        ads.VideoOpened += OnVideoOpened;
        ads.VideoClosed += OnVideoClosed;
        world_ = World;
        world_.FrameStart += WaitForHandOver;
    }

    protected override void OnDestroyed()
    {
        var ads = phone_.PubKit.AdManager;
        ads.VideoOpened -= OnVideoOpened;
        ads.VideoClosed -= OnVideoClosed;
        if (world_ != null) world_.FrameStart -= WaitForHandOver;
    }

    void OnVideoOpened(Platform.PubKit.RewardVideoAd ad) { var world = World; world.Post(() => world.SetFocus(false)); }
    void OnVideoClosed(Platform.PubKit.RewardVideoAd ad) { var world = World; world.Post(() => world.SetFocus(true)); }

    /// <summary>With a stepped clock, blocks until the SDK's thread has handed over everything given to it so far.</summary>
    void WaitForHandOver()
    {
        if (phone_.Clock is not SteppedClock) return;
        if (!phone_.PubKit.AdManager.WaitUntilDelivered(HandOverTimeout))
            Log.Warning("PhoneSideDriver: the SDK's thread did not hand its answers over within {0} s; the frame goes on without them", HandOverTimeout.TotalSeconds);
    }

    protected override void OnFrame()
    {
        float step = World.UnscaledDelta;
        if (phone_.Clock is SteppedClock clock)
        {
            clock.Advance(TimeSpan.FromSeconds(step));
            WaitForHandOver();
        }
        sinceCheck_ += step;
        if (sinceCheck_ < NotificationCheckSeconds) return;
        sinceCheck_ = 0;
        phone_.Notifications.Update();
        // A device id that a full disk did not take is stored once there is room again.
        phone_.Native.StorePendingDeviceId();
    }
}
