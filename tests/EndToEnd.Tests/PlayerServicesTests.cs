namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// What the phone side gives a player, by platform: on Android the rewarded video for gold, the daily
/// reminder as a local notification and the analytics events sent to the publishing SDK; elsewhere no
/// ad, no notification, and the events only logged.
/// </summary>
public sealed class PlayerServicesTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-services-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The ad is asked for on both platforms, so its absence on linux comes from the platform and
    /// not from the preferences.
    /// </summary>
    const string OneWaveWatchingTheAd = """
        { "IntPrefs": { "autoplay.waves": 1, "autoplay.ad": 1 }, "StrPrefs": { "autoplay.build": "gun@2" } }
        """;

    [Theory]
    [InlineData("android", true)]
    [InlineData("linux", false)]
    public void TheAdTheReminderAndTheEventsFollowThePlatform(string platform, bool phone)
    {
        var run = GameProcess.RunHeadless(Path.Combine(root_, platform), OneWaveWatchingTheAd, 60 * 120, "--platform", platform);

        Assert.Empty(run.Errors);
        var infos = run.Infos.ToList();
        Assert.Contains("Battle: autoplay played 1 waves", infos);
        Assert.Contains(infos, l => l.StartsWith("EventTrack level_start {\"gold\":300,\"level\":1,", StringComparison.Ordinal));
        Assert.Equal(phone, infos.Contains("Battle: ad reward: 60 gold"));
        Assert.Equal(phone, infos.Any(l => l.StartsWith("RewardAd.", StringComparison.Ordinal)));
        if (phone)
        {
            // The battle stands still from the video's start until its close screen is gone: the first
            // wave, due a few seconds into the battle, starts only afterwards.
            int At(string line) => infos.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal));
            int watch = At("RewardAd.Watch"), frozen = At("Battle: frozen while the ad covers it"), close = At("rewardVideoAd close");
            int thawed = At("Battle: the ad is gone; the battle goes on"), wave = At("Battle: wave 1 started");
            Assert.True(watch >= 0 && watch < frozen && frozen < close && close < thawed && thawed < wave,
                $"watch {watch}, frozen {frozen}, close {close}, thawed {thawed}, wave 1 {wave}");
        }
        Assert.Contains(phone ? "Services: daily reward reminder scheduled as notification 1" : "Services: daily reward reminder not scheduled off the phone", infos);

        var notifications = Path.Combine(run.DataDir, "notifications.json");
        Assert.Equal(phone, File.Exists(notifications) && File.ReadAllText(notifications).Contains("Your daily reward is waiting in Tollmire!"));
        if (phone) Assert.Contains("\"Daily reward\"", File.ReadAllText(notifications)); // the reminder's title
        var events = Path.Combine(run.DataDir, "pubkit_events.log");
        Assert.Equal(phone, File.Exists(events) && File.ReadAllText(events).Contains("\"event\":\"level_start\""));
    }

    [Fact]
    public void TheDailyReminderReplacesTheOneOfTheLastStart()
    {
        var first = GameProcess.RunHeadless(root_, OneWaveWatchingTheAd, 60 * 120, "--platform", "android");
        // RunHeadless overwrites the preferences file on each run, so the first run's saved
        // preferences are passed back in; the starting JSON would wipe what that run stored there.
        var second = GameProcess.RunHeadless(root_, File.ReadAllText(Path.Combine(first.DataDir, "preferences")), 60 * 120, "--platform", "android");

        Assert.Empty(second.Errors);
        Assert.Contains("Services: daily reward reminder scheduled as notification 2", second.Infos);
        var schedule = File.ReadAllText(Path.Combine(second.DataDir, "notifications.json"));
        // The second reminder has number 2, yet the text may stand in the schedule only once, so
        // the first must be gone.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(schedule, "Your daily reward is waiting"));
    }
}
