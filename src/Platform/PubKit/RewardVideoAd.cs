namespace Tollmire.Platform.PubKit;

/// <summary>
/// A loaded rewarded video. Shown full-screen: a countdown of <see cref="SecondsLeft"/>, a skip button once
/// <see cref="CanSkip"/>, and a close button. The window draws it and calls <see cref="Skip"/>,
/// <see cref="Close"/> and <see cref="ClickBar"/>; every listener call is made on the SDK's thread.
/// A video played to its end verifies the reward when the request names a user; skipping or closing early earns nothing.
/// </summary>
public sealed class RewardVideoAd
{
    enum Stage { Loaded, Showing, Ended, Closed, Disposed }

    readonly RewardAdManager manager_;
    readonly object gate_ = new();
    Stage stage_ = Stage.Loaded;
    ITimer? ticker_;
    int secondsLeft_;
    int secondsPlayed_;
    IRewardAdInteractionListener? interaction_;

    internal RewardVideoAd(RewardAdManager manager, AdRequest request)
    {
        manager_ = manager;
        Request = request;
    }

    public AdRequest Request { get; }
    public string? SceneName { get; private set; }

    public int SecondsLeft { get { lock (gate_) return secondsLeft_; } }
    public bool IsShowing { get { lock (gate_) return stage_ is Stage.Showing or Stage.Ended; } }
    public bool IsPlaying { get { lock (gate_) return stage_ == Stage.Showing; } }
    public bool CanSkip { get { lock (gate_) return stage_ == Stage.Showing && secondsPlayed_ >= manager_.Options.SkipAfterSeconds; } }

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) { lock (gate_) interaction_ = listener; }

    /// <summary>This stand-in's ads offer no app, so the listener hears only that the download is idle.</summary>
    public void SetDownloadListener(IAppDownloadListener listener) => manager_.Deliver(listener.Idle);

    public void ShowRewardVideoAd() => Show(null);

    public void ShowRewardVideoAd(AdSceneType sceneType, string sceneName) => Show(sceneName);

    void Show(string? sceneName)
    {
        lock (gate_)
        {
            if (stage_ == Stage.Disposed) { Notify(l => l.VideoFailed()); return; }
            if (stage_ != Stage.Loaded) return;
            SceneName = sceneName;
            stage_ = Stage.Showing;
            secondsLeft_ = manager_.Options.VideoSeconds;
            Notify(l => l.Rendered());
            Notify(l => l.Shown());
            if (manager_.Options.FailShows) { stage_ = Stage.Ended; Notify(l => l.VideoFailed()); }
            else ticker_ = manager_.Clock.CreateTimer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
        manager_.Opened(this);
    }

    void Tick()
    {
        bool autoClose = false;
        lock (gate_)
        {
            if (stage_ != Stage.Showing) return;
            secondsPlayed_++;
            if (--secondsLeft_ > 0) return;
            EndVideo();
            Notify(l => l.VideoCompleted());
            if (Request.UserId.Length > 0) Notify(l => l.RewardVerified(true, Request.RewardAmount, Request.RewardName));
            else Notify(l => l.RewardVerifyFailed());
            autoClose = manager_.Options.AutoClose;
        }
        if (autoClose) Close();
    }

    /// <summary>Ends the video early once skipping is allowed; the ad stays up until closed.</summary>
    public void Skip()
    {
        lock (gate_)
        {
            if (!CanSkip) return;
            EndVideo();
            Notify(l => l.VideoSkipped());
        }
    }

    public void ClickBar()
    {
        lock (gate_) if (stage_ is Stage.Showing or Stage.Ended) Notify(l => l.BarClicked());
    }

    /// <summary>Takes the ad off the screen; a video still playing ends without reward.</summary>
    public void Close()
    {
        lock (gate_)
        {
            if (stage_ is not (Stage.Showing or Stage.Ended)) return;
            EndVideo();
            stage_ = Stage.Closed;
            Notify(l => l.Closed());
        }
        manager_.ClosedAd(this);
    }

    public void Dispose()
    {
        bool wasUp;
        lock (gate_)
        {
            wasUp = stage_ is Stage.Showing or Stage.Ended;
            EndVideo();
            stage_ = Stage.Disposed;
        }
        if (wasUp) manager_.ClosedAd(this);
    }

    void EndVideo()
    {
        ticker_?.Dispose();
        ticker_ = null;
        if (stage_ == Stage.Showing) stage_ = Stage.Ended;
    }

    void Notify(Action<IRewardAdInteractionListener> call)
    {
        var listener = interaction_;
        if (listener != null) manager_.Deliver(() => call(listener));
    }
}
