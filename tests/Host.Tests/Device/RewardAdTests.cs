using Tollmire.Engine;
using Tollmire.Host.Device;
using Tollmire.Platform;
using Tollmire.Platform.PubKit;

namespace Tollmire.Host.Tests.Device;

public sealed class RewardAdTests : IDisposable
{
    readonly PhoneSide phone_ = new();
    /// <summary>
    /// One list holds both the call's text and the thread check, so order and thread are judged
    /// from the same run.
    /// </summary>
    readonly List<(string Call, bool OnMain)> calls_ = [];
    readonly RewardAd ad_;

    public RewardAdTests()
    {
        GameSDK.Init();
        // No frame runs here, so a test can still set callbacks and options before its first step,
        // which is when the load is asked for.
        ad_ = new SceneObject("ads").AddComponent<RewardAd>();
    }

    public void Dispose() => phone_.Dispose();

    RewardAdManager Manager => AndroidStandIns.PubKit.AdManager;
    string[] Calls => [.. calls_.Select(c => c.Call)];

    void Record(string call) => calls_.Add((call, phone_.World.IsMainThread));

    void SetAllCallbacks()
    {
        ad_.onAdLoaded = () => Record("loaded");
        ad_.onAdFailedToLoad = (code, message) => Record($"failed {code} {message}");
        ad_.onAdShow = () => Record("show");
        ad_.onAdFailedToShow = () => Record("show failed");
        ad_.onAdComplete = () => Record("complete");
        ad_.onAdClose = () => Record("close");
        ad_.onEarnedReward = earned => Record($"reward {earned}");
    }

    /// <summary>Runs frames covering <paramref name="seconds"/>, letting the SDK thread deliver after each.</summary>
    void Run(double seconds)
    {
        // Run(0.5) steps at t = 0 and 0.25 and then once more below: three frames, 0.75 s of game
        // time.
        for (double t = 0; t < seconds; t += 0.25)
        {
            phone_.World.Step(0.25f);
            Assert.True(Manager.WaitUntilDelivered(TimeSpan.FromSeconds(10)));
        }
        // The last wait may have queued calls after its frame had already run; this extra frame
        // lets the component pass them on before the test asserts.
        phone_.World.Step(0.25f);
    }

    [Fact]
    public void TheFirstActivationLoadsAnAdThatBecomesReadyEvenWithoutCallbacks()
    {
        Assert.False(ad_.IsLoaded());
        // These three frames are too few for the load to finish; the five of Run(1) bring the
        // total to 2 s, which is enough.
        Run(0.5);
        Assert.Contains("RewardAd.CreateAndLoadRewardedAd", phone_.Infos);
        Assert.False(ad_.IsLoaded());
        Run(1);
        Assert.True(ad_.IsLoaded());
        Assert.Contains("OnRewardVideoAdLoad", phone_.Infos);
    }

    [Fact]
    public void AWatchedAdReportsEachStageOnTheMainThreadWithTheRewardBeforeTheClose()
    {
        SetAllCallbacks();
        Run(1.5);
        ad_.WatchWithScene("double_gold");
        Assert.Contains("RewardAd.WatchWithScene double_gold", phone_.Infos);
        var video = Manager.Showing!;
        Assert.Equal(("947215380", "金币", 5, 1080, 1920, VideoOrientation.Vertical, PhoneUtility.DeviceUDID()),
            (video.Request.SlotCode, video.Request.RewardName, video.Request.RewardAmount, video.Request.ImageWidth,
             video.Request.ImageHeight, video.Request.Orientation, video.Request.UserId));
        // 25 frames, 6.25 s, let the video play to its end, so the reward is True when it closes.
        Run(6);
        video.Close();
        Run(0.25);

        Assert.Equal(["loaded", "show", "complete", "reward True", "close"], Calls);
        Assert.All(calls_, c => Assert.True(c.OnMain));
        Assert.Contains("verify:True amount:5 name:金币", phone_.Infos);
        Assert.True(ad_.IsLoaded());  // showing keeps the ad until the next load
    }

    [Fact]
    public void AnAdClosedEarlyEarnsNoReward()
    {
        SetAllCallbacks();
        Run(1.5);
        ad_.Watch();
        // Five frames, 1.25 s, stop short of the video's end: complete is missing from the list,
        // yet the reward callback still comes, with False.
        Run(1);
        Manager.Showing!.Close();
        Run(0.25);
        Assert.Equal(["loaded", "show", "reward False", "close"], Calls);
    }

    [Fact]
    public void LoadingAnotherAdDropsTheOneInHandUntilTheNewOneArrives()
    {
        Run(1.5);
        Assert.True(ad_.IsLoaded());
        ad_.CreateAndLoadRewardedAd();
        // No frame has run since the request, so the ready ad is dropped inside the call itself
        // and Watch has nothing to show.
        Assert.False(ad_.IsLoaded());
        ad_.Watch();
        Assert.Null(Manager.Showing);
        Run(1.5);
        Assert.True(ad_.IsLoaded());
    }

    [Fact]
    public void AFailedLoadIsLoggedWithTheSlotAndReportedWithoutRetry()
    {
        SetAllCallbacks();
        // Set before the first frame, in time for the component's own first load. Run(3) leaves
        // room for a second attempt, and the single load line shows that none came.
        Manager.Options = Manager.Options with { LoadError = (20001, "no fill") };
        Run(3);
        Assert.Equal(["failed 20001 no fill"], Calls);
        Assert.Contains("OnRewardError: id(947215380) code(20001) message:no fill", phone_.Errors);
        Assert.Single(phone_.Infos, l => l == "RewardAd.CreateAndLoadRewardedAd");
    }

    [Fact]
    public void AVideoErrorWhileShowingReportsTheFailedShow()
    {
        SetAllCallbacks();
        Manager.Options = Manager.Options with { FailShows = true };
        Run(1.5);
        ad_.Watch();
        Run(0.25);
        // The show is reported before the error arrives, so a caller must expect both callbacks
        // for one failed video.
        Assert.Equal(["loaded", "show", "show failed"], Calls);
        Assert.Contains("rewardVideoAd error", phone_.Errors);
    }

    [Fact]
    public void CallsWaitingWhileInTheBackgroundRunAsSoonAsFocusReturns()
    {
        SetAllCallbacks();
        phone_.World.Step(0.25f);                       // first activation: the load is asked for
        phone_.World.SetFocus(false);
        // Only the clock moves, without a frame: the SDK finishes the load, but its call stays
        // queued and calls_ is empty.
        phone_.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(Manager.WaitUntilDelivered(TimeSpan.FromSeconds(10)));
        Assert.Empty(calls_);

        // The queue is drained within SetFocus, with no further step.
        phone_.World.SetFocus(true);
        Assert.Equal(["loaded"], Calls);
    }

    [Fact]
    public void AFailingCallbackDoesNotStopTheDrain()
    {
        SetAllCallbacks();
        // This replaces the recording callback, so show is missing from the list; complete
        // arriving later proves that calls go on being delivered.
        ad_.onAdShow = () => throw new InvalidOperationException("script error");
        Run(1.5);
        ad_.Watch();
        Run(6);
        Assert.Equal(["loaded", "complete"], Calls);
        Assert.Contains(phone_.Errors, l => l.Contains("script error"));
    }

    [Fact]
    public void WatchingWithoutALoadedAdDoesNothingAndOffThePhoneNoAdLoads()
    {
        ad_.Watch();
        ad_.WatchWithScene("x");
        Assert.DoesNotContain(phone_.Infos, l => l.StartsWith("RewardAd.Watch"));

        // The platform is switched before the second component is made, and Run(3) lasts well past
        // the load time seen above.
        phone_.World.Platform = Engine.Platform.Linux;
        var desktop = new SceneObject("desktop ads").AddComponent<RewardAd>();
        Run(3);
        Assert.False(desktop.IsLoaded());
    }

    [Fact]
    public void DestroyingTheComponentDisposesTheAdInHand()
    {
        Run(1.5);
        ad_.Watch();
        // Kept in a local because IsShowing is read after the component is gone.
        var video = Manager.Showing!;
        SceneObject.Destroy(ad_.SceneObject);
        Run(0.25);
        Assert.False(video.IsShowing);
    }
}
