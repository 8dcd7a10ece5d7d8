using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Host;
using Tollmire.Platform;

// These tests set the process-wide folders, worlds and phone stand-ins: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The player set up as for `--headless --platform android`, booting a start module of our own that
/// reaches the phone side as a game does: the stand-ins answer, their overlay draws, and the script's
/// callbacks run on the game's frames.
/// </summary>
public sealed class PhoneEndToEndTests : IDisposable
{
    const string MainScript = "files/fad58de7366495db4650cfefac2fcd61";

    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-phone-e2e-").FullName;
    readonly CaptureLogSink log_ = new();
    readonly (string Data, string Package, string Resources) foldersBefore_ = (Folders.Data, Folders.Package, Folders.Resources);
    readonly Vector2 screenBefore_ = Camera.ScreenSize;

    public PhoneEndToEndTests()
    {
        Log.AddSink(log_);
        AndroidStandIns.Reset();
        Game.ResetBoot();
        PhoneUtility.udid = "";
    }

    public void Dispose()
    {
        Log.RemoveSink(log_);
        Game.ResetBoot();
        PhoneUtility.udid = "";
        AndroidStandIns.Reset();
        AndroidStandIns.Clock = TimeProvider.System;
        AndroidStandIns.AdOptions = new();
        Input.Reset();
        Camera.ScreenSize = screenBefore_;
        (Folders.Data, Folders.Package, Folders.Resources) = foldersBefore_;
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    string Dir(string name) => Directory.CreateDirectory(Path.Combine(root_, name)).FullName;

    /// <summary>Sets folders, world and stand-ins up from the flags as the player does, and opens the first scene.</summary>
    World Boot(string script)
    {
        string resources = Dir("resources");
        Directory.CreateDirectory(Path.Combine(resources, "files"));
        File.WriteAllText(Path.Combine(resources, MainScript), script);
        var options = PlayerOptions.Parse(["--headless", "--platform", "android",
            "--data", Dir("data"), "--package", Dir("package"), "--resources", resources], out var error);
        Assert.Null(error);
        Folders.Data = options!.Data!;
        Folders.Package = options.Package!;
        Folders.Resources = options.Resources!;
        AndroidStandIns.DataFolder = Folders.Data;
        var world = new World { Platform = options.Platform!.Value };
        PhoneSideSetup.Apply(options);
        Camera.ScreenSize = new Vector2(800, 600);
        HostStart.OpenFirstScene();
        return world;
    }

    /// <summary>Steps frames of 1/60 s until <paramref name="line"/> has been logged; false after <paramref name="seconds"/>.</summary>
    bool RunUntil(World world, string line, double seconds = 60)
    {
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            if (log_.Contains(line)) return true;
            world.Step(1f / 60);
            AndroidStandIns.PubKit.AdManager.WaitUntilDelivered(TimeSpan.FromSeconds(10));
        }
        return log_.Contains(line);
    }

    string LastLines => string.Join(" | ", log_.Lines.TakeLast(8).Select(l => l.Message));

    [Fact]
    public void AnAdIsWatchedToItsRewardWithoutAnyonePressingClose()
    {
        var world = Boot("""
            local Log = Tollmire.Engine.Log
            local ads = Tollmire.Engine.SceneObject("Ads"):AddComponent("RewardAd")
            ads.onAdLoaded = function() Log.Info("probe: ad loaded"); ads:Watch() end
            ads.onAdComplete = function() Log.Info("probe: ad complete") end
            ads.onEarnedReward = function(earned) Log.Info("probe: reward " .. tostring(earned)) end
            ads.onAdClose = function() Log.Info("probe: ad closed") end
            """);

        Assert.True(RunUntil(world, "probe: ad closed"), "the ad did not close by itself; last lines: " + LastLines);
        var probes = log_.Messages(LogLevel.Info).Where(l => l.StartsWith("probe:", StringComparison.Ordinal));
        Assert.Equal(["probe: ad loaded", "probe: ad complete", "probe: reward true", "probe: ad closed"], probes);
        Assert.True(world.IsFocused); // the ad gave the focus back
        Assert.Empty(log_.Messages(LogLevel.Error));
    }
}
