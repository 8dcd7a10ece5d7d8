/*
 * Tests PubKitService and its reward video ads with a stepped clock and a temporary folder. Event
 * logging and the A/B values are checked through files; the ad tests call Load, move time with
 * Advance, and compare the sequence of callbacks kept by a Recorder. Callbacks arrive on the SDK's
 * own thread, so a test must wait for delivery, as Advance does, before it reads them. Most ad
 * tests call Init first, since a load without it fails.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Tollmire.Platform.PubKit;

namespace Tollmire.Platform.Tests;

public sealed class PubKitServiceTests : IDisposable
{
    const string SecretAppId = "c2LbsbC2YJYvxH1eEX";
    /// <summary>
    /// Real time, unlike clock_: the longest that a test waits for the SDK thread to deliver before
    /// it fails.
    /// </summary>
    static readonly TimeSpan wait_ = TimeSpan.FromSeconds(10);
    readonly string data_ = Directory.CreateTempSubdirectory("tollmire-pubkit-").FullName;
    readonly SteppedClock clock_ = new();
    readonly PubKitService sdk_;

    public PubKitServiceTests()
    {
        // The ad tests count on these numbers: a load answers after 2 seconds, a video lasts 10,
        // and skipping opens at 3.
        sdk_ = new PubKitService(data_, clock_, new RewardVideoOptions { LoadDelay = TimeSpan.FromSeconds(2), VideoSeconds = 10, SkipAfterSeconds = 3 });
    }

    public void Dispose()
    {
        // The service is shut down before its folder is deleted, so that it is no longer working
        // there.
        sdk_.Dispose();
        Directory.Delete(data_, recursive: true);
    }

    static PubKitConfig Config() => new PubKitConfig.Builder()
        .SetAppId(SecretAppId).SetAppName("Tollmire").SetChannel("tlmr").SetDebug(false).SetLoginMode(LoginMode.Silent).Build();

    static AdRequest Request(string user = "udid-1") => new AdRequest.Builder()
        .SetSlotCode("947215380").SetUserId(user).SetRewardName("金币").SetRewardAmount(5)
        .SetExpectedImageSize(1080, 1920).SetOrientation(VideoOrientation.Vertical).Build();

    /// <summary>Records every SDK callback with the thread it came on.</summary>
    sealed class Recorder : IRewardVideoAdListener, IRewardAdInteractionListener, IAppDownloadListener
    {
        /// <summary>
        /// A concurrent queue, because the SDK thread adds while the test thread reads.
        /// </summary>
        public readonly ConcurrentQueue<(string Event, int Thread)> Events = new();
        public RewardVideoAd? Ad;
        void Add(string e) => Events.Enqueue((e, Environment.CurrentManagedThreadId));
        public string[] Names => [.. Events.Select(e => e.Event)];

        public void LoadFailed(int code, string message) => Add($"load failed {code} {message}");
        /// <summary>
        /// The listeners are attached inside the callback, before the test can reach the ad, so no
        /// event of a later show can slip past the recorder.
        /// </summary>
        public void Loaded(RewardVideoAd ad) { Ad = ad; ad.SetRewardAdInteractionListener(this); ad.SetDownloadListener(this); Add("loaded"); }
        public void Rendered() => Add("rendered");
        public void RenderFailed(int code, string message) => Add("render failed");
        public void RewardVerifyFailed() => Add("verify failed");
        public void Shown() => Add("shown");
        public void BarClicked() => Add("bar");
        public void Closed() => Add("closed");
        public void VideoCompleted() => Add("complete");
        public void VideoFailed() => Add("video error");
        public void RewardVerified(bool verified, int amount, string rewardName) => Add($"verified {verified} {amount} {rewardName}");
        public void VideoSkipped() => Add("skipped");
        public void Idle() => Add("idle");
        /// <summary>
        /// The download callbacks record nothing, so they cannot show up in the exact sequences
        /// that the tests compare.
        /// </summary>
        public void DownloadActive(long t, long c, string f, string a) { }
        public void DownloadPaused(long t, long c, string f, string a) { }
        public void DownloadFailed(long t, long c, string f, string a) { }
        public void DownloadFinished(long t, string f, string a) { }
        public void Installed(string f, string a) { }
    }

    /// <summary>
    /// Returns at once with an empty recorder; its Ad stays null until Advance has passed the load
    /// delay.
    /// </summary>
    Recorder Load(AdRequest? request = null)
    {
        var recorder = new Recorder();
        sdk_.AdManager.LoadRewardVideoAd(request ?? Request(), recorder);
        return recorder;
    }

    void Advance(double seconds)
    {
        // Moving the clock only makes callbacks due; the wait that follows lets the SDK thread
        // finish them, so the assertions after it see a settled list.
        clock_.Advance(TimeSpan.FromSeconds(seconds));
        Assert.True(sdk_.AdManager.WaitUntilDelivered(wait_));
    }

    [Fact]
    public void TheConfigurationNeverPrintsTheAppId()
    {
        var config = Config();
        Assert.Equal(SecretAppId, config.AppId);
        Assert.DoesNotContain(SecretAppId, config.ToString());
    }

    [Fact]
    public void EventsAreAppendedAsJsonLinesWithTheParametersTextKeptAsGiven()
    {
        // Sent before Init, so it must not reach the file: two lines are expected from three
        // calls.
        sdk_.EventLog("dropped", "{}");
        sdk_.Init(Config());
        sdk_.EventLog("level_start", "{\"level\": 3}");
        // The line break inside the parameters has to be escaped in the JSON, or this one event
        // would take up two lines.
        sdk_.EventLog("odd", "not json\nat all");

        string[] lines = File.ReadAllLines(sdk_.EventLogPath);
        Assert.Equal(2, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["level_start", "odd"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(["{\"level\": 3}", "not json\nat all"], events.Select(e => e.GetProperty("params").GetString()));
    }

    [Fact]
    public void AbValuesComeFromTheFileAndTheDefaultFillsTheGaps()
    {
        File.WriteAllText(Path.Combine(data_, PubKitService.AbConfigFileName), """{ "shop": "b", "waves": 12, "flags": {"x": true} }""");
        Assert.Equal("b", sdk_.GetAbConfig("shop", "a"));
        Assert.Equal("12", sdk_.GetAbConfig("waves", "10"));
        // An object comes back as its raw JSON text, with the space after the colon kept, and a
        // number as its digits.
        Assert.Equal("{\"x\": true}", sdk_.GetAbConfig("flags", null));
        Assert.Equal("fallback", sdk_.GetAbConfig("missing", "fallback"));
    }

    /// <summary>
    /// A lone surrogate in a key, one in a value, an array in place of an object, and cut-off JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "\ud800": "b" }""")]
    [InlineData("""{ "shop": "\udc00" }""")]
    [InlineData("""["shop"]""")]
    [InlineData("""{ "shop": """)]
    public void ADamagedAbFileGivesTheDefaultsWithoutFailingTheCaller(string json)
    {
        File.WriteAllText(Path.Combine(data_, PubKitService.AbConfigFileName), json);
        Assert.Equal("a", sdk_.GetAbConfig("shop", "a"));
        Assert.Equal("a", sdk_.GetAbConfig("shop", "a"));  // and again, from the values read once
    }

    [Fact]
    public void ALoadAnswersAfterTheDelayOnTheSdkThreadNeverOnTheCaller()
    {
        sdk_.Init(Config());
        var recorder = Load();
        // Stops at 1.9 seconds, just short of the 2 second delay; the next step reaches 2.1 and
        // releases the answer.
        Advance(1.9);
        Assert.Empty(recorder.Events);
        Advance(0.2);
        Assert.Equal(["loaded", "idle"], recorder.Names);
        Assert.All(recorder.Events, e => Assert.Equal(sdk_.AdManager.CallbackThreadId, e.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, sdk_.AdManager.CallbackThreadId);
    }

    [Theory]
    [InlineData(false, "", "load failed 40000 the SDK is not initialised")]
    [InlineData(true, "", "load failed 40006 no ad slot code in the request")]
    [InlineData(true, "947215380", "load failed 20001 no fill")]
    public void LoadsFailWithACodeAndMessage(bool initialised, string slot, string expected)
    {
        if (initialised) sdk_.Init(Config());
        // The forced error is set only for the case with a slot code, since the other two must
        // fail for their own reasons.
        if (slot.Length > 0) sdk_.AdManager.Options = sdk_.AdManager.Options with { LoadError = (20001, "no fill") };
        var recorder = Load(new AdRequest.Builder().SetSlotCode(slot).SetUserId("u").Build());
        Advance(2);
        Assert.Equal([expected], recorder.Names);
    }

    [Fact]
    public void AVideoWatchedToTheEndVerifiesTheRewardBeforeItIsClosed()
    {
        sdk_.Init(Config());
        var recorder = Load();
        Advance(2);
        var ad = recorder.Ad!;
        RewardVideoAd? opened = null;
        sdk_.AdManager.VideoOpened += a => opened = a;

        ad.ShowRewardVideoAd(AdSceneType.Custom, "shop");
        Assert.Same(ad, opened);
        Assert.Same(ad, sdk_.AdManager.Showing);
        Advance(4);
        // Four of ten seconds have played, which leaves 6 and is past the skip time of 3.
        Assert.Equal(6, ad.SecondsLeft);
        Assert.True(ad.CanSkip);
        Advance(6);
        Assert.False(ad.IsPlaying);
        ad.Close();
        // Close does not move the clock, so the test waits for delivery directly instead of
        // calling Advance.
        Assert.True(sdk_.AdManager.WaitUntilDelivered(wait_));

        // The order matters: the reward is verified after the video completes and before the ad is
        // closed.
        Assert.Equal(["loaded", "idle", "rendered", "shown", "complete", "verified True 5 金币", "closed"], recorder.Names);
        Assert.Null(sdk_.AdManager.Showing);
        Assert.Equal("shop", ad.SceneName);
    }

    [Fact]
    public void SkippingIsOfferedOnlyAfterTheSkipTimeAndEarnsNoReward()
    {
        sdk_.Init(Config());
        var recorder = Load();
        Advance(2);
        var ad = recorder.Ad!;
        ad.ShowRewardVideoAd();
        Advance(2);
        // At 2 seconds the skip is ignored and the video plays on; at exactly 3 the same call ends
        // it, so the limit itself counts as allowed.
        ad.Skip();
        Assert.True(ad.IsPlaying);
        Advance(1);
        ad.Skip();
        ad.Close();
        // Runs well past the full length, so a completion or reward still pending from the skipped
        // video would show up in the list.
        Advance(20);

        Assert.Equal(["loaded", "idle", "rendered", "shown", "skipped", "closed"], recorder.Names);
    }

    [Fact]
    public void AVideoWithoutUserFailsVerificationAndAFailingVideoReportsAVideoError()
    {
        sdk_.Init(Config());
        var anonymous = Load(Request(user: ""));
        Advance(2);
        anonymous.Ad!.ShowRewardVideoAd();
        Advance(10);
        Assert.Contains("verify failed", anonymous.Names);
        Assert.DoesNotContain(anonymous.Names, n => n.StartsWith("verified"));

        // Options is replaced on the running manager, so the new setting holds for the next ad
        // without building the service again.
        sdk_.AdManager.Options = sdk_.AdManager.Options with { FailShows = true };
        var failing = Load();
        Advance(2);
        failing.Ad!.ShowRewardVideoAd();
        Advance(10);
        Assert.Equal(["loaded", "idle", "rendered", "shown", "video error"], failing.Names);
    }

    [Fact]
    public void ADisposedAdCannotBeShownAndAutoCloseEndsTheAdByItself()
    {
        sdk_.Init(Config());
        sdk_.AdManager.Options = sdk_.AdManager.Options with { AutoClose = true };
        var recorder = Load();
        Advance(2);
        recorder.Ad!.ShowRewardVideoAd();
        Advance(10);
        // The test never calls Close, so this last event must come from the AutoClose option.
        Assert.Equal("closed", recorder.Names[^1]);

        var disposed = Load();
        Advance(2);
        disposed.Ad!.Dispose();
        // Showing a disposed ad does not throw; it is answered with a video error, and neither
        // "rendered" nor "shown" comes before it.
        disposed.Ad.ShowRewardVideoAd();
        Advance(1);
        Assert.Equal(["loaded", "idle", "video error"], disposed.Names);
    }
}
