using Tollmire.Platform;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Headless runs with the phone side repeat frame for frame: the stand-in SDK answers on a thread of
/// its own, yet every answer reaches the scripts on the same frame in each run of the player.
/// </summary>
public sealed class PhoneRunsRepeatTests : IDisposable
{
    const int Runs = 4;
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-phone-repeat-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    /// <summary>Logs the frame of every answer of one ad: loaded (then watched to its end) or failed to load.</summary>
    const string Probe = """
        local E = Tollmire.Engine
        local ads = E.SceneObject("Ads"):AddComponent("RewardAd")
        local function at(what) E.Log.Info("probe: " .. what .. " at frame " .. E.Time.frameCount) end
        ads.onAdLoaded = function() at("ad loaded"); ads:Watch() end
        ads.onAdShow = function() at("ad shown") end
        ads.onAdComplete = function() at("ad complete") end
        ads.onEarnedReward = function(earned) at("reward " .. tostring(earned)) end
        ads.onAdClose = function() at("ad closed"); E.Application.Quit() end
        ads.onAdFailedToLoad = function(code) at("load failed " .. code); E.Application.Quit() end
        """;

    [Theory]
    [InlineData("""{ "ads": { "loadDelaySeconds": 0.75, "videoSeconds": 2 } }""", "probe: ad closed")]
    [InlineData("""{ "ads": { "loadDelaySeconds": 0.4, "loadError": { "code": 20001, "message": "no fill" } } }""", "probe: load failed 20001")]
    public void EveryRunHearsTheAdsAnswersOnTheSameFrames(string standIns, string last)
    {
        var answers = new List<string[]>();
        for (int run = 0; run < Runs; run++)
        {
            var data = Path.Combine(root_, "data" + run);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, StandInSettings.FileName), standIns);
            var result = GameProcess.RunScript(root_, data, Probe, maxFrames: 2000, "--platform", "android");
            var probes = result.Infos.Where(l => l.StartsWith("probe:", StringComparison.Ordinal)).ToArray();
            Assert.True(probes.Length > 0 && probes[^1].StartsWith(last, StringComparison.Ordinal),
                $"run {run} did not end with \"{last}\": {string.Join(" | ", probes)}; last lines: {result.Tail}");
            answers.Add(probes);
        }
        Assert.All(answers, a => Assert.Equal(answers[0], a));
    }
}
