using Tollmire.Engine.Logging;

namespace Tollmire.Platform.PubKit;

/// <summary>
/// Loads simulated rewarded videos: each load answers after <see cref="RewardVideoOptions.LoadDelay"/>
/// on the SDK's own thread, as the phone's ad network does, never on the caller's.
/// </summary>
public sealed class RewardAdManager
{
    public const int NotInitialisedCode = 40000;
    public const int NoSlotCode = 40006;

    readonly PubKitService sdk_;
    readonly SdkThread thread_;

    internal RewardAdManager(PubKitService sdk, SdkThread thread, TimeProvider clock, RewardVideoOptions options)
    {
        sdk_ = sdk;
        thread_ = thread;
        Clock = clock;
        Options = options;
    }

    public RewardVideoOptions Options { get; set; }
    internal TimeProvider Clock { get; }

    /// <summary>The ad on screen, if any; the window draws it full-screen.</summary>
    public RewardVideoAd? Showing { get; private set; }

    /// <summary>Raised when an ad goes full-screen and when it leaves the screen, on the thread that caused it.</summary>
    public event Action<RewardVideoAd>? VideoOpened;
    public event Action<RewardVideoAd>? VideoClosed;

    public void LoadRewardVideoAd(AdRequest request, IRewardVideoAdListener listener)
    {
        var options = Options;
        ITimer? timer = null;
        timer = Clock.CreateTimer(_ =>
        {
            timer?.Dispose();
            Deliver(() => Answer(request, listener, options));
        }, null, options.LoadDelay, Timeout.InfiniteTimeSpan);
    }

    void Answer(AdRequest request, IRewardVideoAdListener listener, RewardVideoOptions options)
    {
        if (!sdk_.IsInitialised) listener.LoadFailed(NotInitialisedCode, "the SDK is not initialised");
        else if (request.SlotCode.Length == 0) listener.LoadFailed(NoSlotCode, "no ad slot code in the request");
        else if (options.LoadError is { } error) listener.LoadFailed(error.Code, error.Message);
        else listener.Loaded(new RewardVideoAd(this, request));
    }

    /// <summary>Blocks until every callback so far has been delivered; false on time-out.</summary>
    public bool WaitUntilDelivered(TimeSpan timeout) => thread_.WaitUntilIdle(timeout);

    public int CallbackThreadId => thread_.ManagedThreadId;

    internal void Deliver(Action call) => thread_.Post(call);

    internal void Opened(RewardVideoAd ad)
    {
        Showing = ad;
        Log.Info("[PubKit] rewarded video on screen");
        VideoOpened?.Invoke(ad);
    }

    internal void ClosedAd(RewardVideoAd ad)
    {
        if (Showing == ad) Showing = null;
        VideoClosed?.Invoke(ad);
    }
}
