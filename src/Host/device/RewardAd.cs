using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Platform.PubKit;
using EnginePlatform = Tollmire.Engine.Platform;

namespace Tollmire.Host.Device;

/// <summary>
/// Loads and shows one rewarded video at a time through the publishing SDK and reports each stage to
/// script callbacks. The SDK answers on its own thread: its answers only queue the script calls, under
/// the queue's lock, and the queue is drained on the main thread every frame and when focus returns.
/// Off Android no ad is ever asked for, so none loads.
/// </summary>
public sealed class RewardAd : Component
{
    const string RewardName = "金币";
    const int RewardAmount = 5;
    const int ImageWidth = 1080;
    const int ImageHeight = 1920;

    volatile RewardVideoAd? ad_;

    /// <summary>The SDK's ad slot to load from.</summary>
    public string adUnitId = ServiceSettings.Current.RewardAdSlot;

    public Action? onAdLoaded;
    public Action<int, string?>? onAdFailedToLoad;
    public Action? onAdShow;
    public Action? onAdFailedToShow;
    public Action? onAdComplete;
    public Action? onAdClose;
    public Action<bool>? onEarnedReward;

    volatile bool adLoaded_;
    volatile bool earnedReward_;
    volatile bool noCallbackQueueToExecute_ = true;
    readonly List<Action> callbackQueue_ = [];

    protected override void OnFirstActivation()
    {
        if (!string.IsNullOrEmpty(adUnitId)) CreateAndLoadRewardedAd();
    }

    protected override void OnFrame()
    {
        if (!noCallbackQueueToExecute_) dealCallbackQueue();
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (focused && !noCallbackQueueToExecute_) dealCallbackQueue();
    }

    protected override void OnDestroyed()
    {
        disposeAds();
        // The callbacks are script functions that usually hold this component.
        onAdLoaded = onAdShow = onAdFailedToShow = onAdComplete = onAdClose = null;
        onAdFailedToLoad = null;
        onEarnedReward = null;
    }

    /// <summary>Drops the ad in hand and asks the SDK for a new one.</summary>
    public void CreateAndLoadRewardedAd()
    {
        disposeAds();
        adLoaded_ = false;
        earnedReward_ = false;
        if (World.Platform == EnginePlatform.Android)
        {
            var manager = GameSDK.PubKitSDK.GetRewardAdManager();
            var request = new AdRequest.Builder()
                .SetSlotCode(adUnitId)
                .SetUserId(PhoneUtility.DeviceUDID())
                .SetRewardName(RewardName)
                .SetRewardAmount(RewardAmount)
                .SetExpectedImageSize(ImageWidth, ImageHeight)
                .SetOrientation(VideoOrientation.Vertical)
                .Build();
            manager.LoadRewardVideoAd(request, new RewardVideoAdCallback(this));
        }
        Log.Info("RewardAd.CreateAndLoadRewardedAd");
    }

    public bool IsLoaded() => ad_ != null && adLoaded_;

    public void Watch()
    {
        var ad = ad_;
        if (ad == null || !adLoaded_) return;
        ad.ShowRewardVideoAd();
        Log.Info("RewardAd.Watch");
    }

    public void WatchWithScene(string sceneName)
    {
        var ad = ad_;
        if (ad == null || !adLoaded_) return;
        ad.ShowRewardVideoAd(AdSceneType.Custom, sceneName);
        Log.Info("RewardAd.WatchWithScene {0}", sceneName);
    }

    /// <summary>Queues a script call for the main thread; any thread.</summary>
    void executeCallback(Action action)
    {
        lock (callbackQueue_)
        {
            callbackQueue_.Add(action);
            noCallbackQueueToExecute_ = false;
        }
    }

    /// <summary>
    /// Runs the queued calls in order, also those queued by a call during the drain. The lock is held
    /// meanwhile, so the SDK's thread waits; a failing call is logged and the drain goes on.
    /// </summary>
    void dealCallbackQueue()
    {
        lock (callbackQueue_)
        {
            try
            {
                for (int i = 0; i < callbackQueue_.Count; i++)
                {
                    try { callbackQueue_[i](); }
                    catch (Exception e) { Log.Error("RewardAd callback failed: {0}", e); }
                }
            }
            finally
            {
                callbackQueue_.Clear();
                noCallbackQueueToExecute_ = true;
            }
        }
    }

    void handleAdLoaded()
    {
        adLoaded_ = true;
        if (onAdLoaded is { } call) executeCallback(call);
    }

    void handleAdFailedToLoad(int code, string message)
    {
        if (onAdFailedToLoad is { } call) executeCallback(() => call(code, message));
    }

    void HandleAdShow()
    {
        if (onAdShow is { } call) executeCallback(call);
    }

    void HandleAdFailedToShow()
    {
        if (onAdFailedToShow is { } call) executeCallback(call);
    }

    void HandleAdComplete()
    {
        if (onAdComplete is { } call) executeCallback(call);
    }

    /// <summary>The reward call goes first and reads the reward flag when it runs; then the close call.</summary>
    void HandleAdClose()
    {
        if (onEarnedReward is { } reward) executeCallback(() => reward(earnedReward_));
        if (onAdClose is { } close) executeCallback(close);
    }

    void disposeAds()
    {
        var ad = ad_;
        ad_ = null;
        ad?.Dispose();
    }

    sealed class RewardVideoAdCallback(RewardAd owner) : IRewardVideoAdListener
    {
        public void LoadFailed(int code, string message)
        {
            Log.Error("OnRewardError: id({0}) code({1}) message:{2}", owner.adUnitId, code, message);
            owner.handleAdFailedToLoad(code, message);
        }

        public void Loaded(RewardVideoAd ad)
        {
            Log.Info("OnRewardVideoAdLoad");
            if (owner.IsDestroyed)
            {
                ad.Dispose();  // the component went away while the ad was loading: nobody can show it
                return;
            }
            ad.SetRewardAdInteractionListener(new RewardAdInteractionCallback(owner));
            ad.SetDownloadListener(new AppDownloadCallback());
            owner.ad_ = ad;
            owner.handleAdLoaded();
        }
    }

    sealed class RewardAdInteractionCallback(RewardAd owner) : IRewardAdInteractionListener
    {
        public void Rendered() { }
        public void RenderFailed(int code, string message) { }
        public void RewardVerifyFailed() { }

        public void Shown()
        {
            Log.Info("rewardVideoAd show");
            owner.HandleAdShow();
        }

        public void BarClicked() => Log.Info("rewardVideoAd bar click");

        public void Closed()
        {
            Log.Info("rewardVideoAd close");
            owner.HandleAdClose();
        }

        public void VideoCompleted()
        {
            Log.Info("rewardVideoAd complete");
            owner.HandleAdComplete();
        }

        public void VideoFailed()
        {
            Log.Error("rewardVideoAd error");
            owner.HandleAdFailedToShow();
        }

        public void RewardVerified(bool verified, int amount, string rewardName)
        {
            Log.Info("verify:{0} amount:{1} name:{2}", verified, amount, rewardName);
            owner.earnedReward_ = verified;
        }

        public void VideoSkipped() => Log.Info("rewardVideoAd OnSkippedVideo for Android");
    }

    sealed class AppDownloadCallback : IAppDownloadListener
    {
        public void Idle() => Log.Info("OnIdle");
        public void DownloadActive(long totalBytes, long currentBytes, string fileName, string appName) => Log.Info("下载中，点击下载区域暂停");
        public void DownloadPaused(long totalBytes, long currentBytes, string fileName, string appName) => Log.Info("下载暂停，点击下载区域继续");
        public void DownloadFailed(long totalBytes, long currentBytes, string fileName, string appName) => Log.Error("下载失败，点击下载区域重新下载");
        public void DownloadFinished(long totalBytes, string fileName, string appName) => Log.Info("下载完成，点击下载区域重新下载");
        public void Installed(string fileName, string appName) => Log.Info("安装完成，点击下载区域打开");
    }
}
