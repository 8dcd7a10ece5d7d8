using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Host.Boot;
using Tollmire.Host.Device;
using Tollmire.Platform;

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
    }

    public void Dispose()
    {
        Log.RemoveSink(log_);
        World.Current.Quit();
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

    /// <summary>Presses and releases the left button at a screen point over two frames, as the window backend reports it.</summary>
    static void Click(World world, Vector2 at)
    {
        bool down = true;
        void Press()
        {
            Input.BeginFrame();
            Input.SetMousePosition(at);
            Input.SetMouseButton(0, down);
        }
        world.InputEvents += Press;
        world.Step(1f / 60);
        down = false;
        world.Step(1f / 60);
        world.InputEvents -= Press;
    }

    void Settings(string json) => File.WriteAllText(Path.Combine(Dir("data"), StandInSettings.FileName), json);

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
        // The driver hands the focus back at the start of the frame after the ad left the screen; the
        // close callback may already have run in the frame the ad closed, when the phone's thread
        // delivered it before the ad component's frame update.
        for (int frame = 0; frame < 2 && !world.IsFocused; frame++) world.Step(1f / 60);
        Assert.True(world.IsFocused); // the ad gave the focus back
        Assert.Empty(log_.Messages(LogLevel.Error));
    }

    [Fact]
    public void ANotificationFiresAndADialogIsAnsweredThroughTheOverlay()
    {
        Settings("""{ "clock": { "start": "2024-05-01T08:29:50" } }""");
        var world = Boot("""
            local E = Tollmire.Engine
            E.SceneObject("EventSystem"):AddComponent("PointerSystem")
            PhoneUtility.RegisterNotificationChannel()
            local id = PhoneUtility.SendNotification(2024, 5, 1, 8, 30, "Wave 10 is ready")
            E.Log.Info("probe: notification " .. id .. " scheduled")
            PhoneUtility.AlertDialog("Leave?", "Your wave is not over", "Leave", "Stay",
                function() E.Log.Info("probe: pressed leave") end, function() E.Log.Info("probe: pressed stay") end)
            """);

        Assert.True(RunUntil(world, "[NativeExtension] dialog \"Leave?\" opened"), "no dialog; last lines: " + LastLines);
        world.Step(1f / 60);
        Click(world, new Vector2(400 - 130, 300 + 85));  // "Leave", below left of the centre
        Assert.True(RunUntil(world, "probe: pressed leave", 1), "the button did not answer; last lines: " + LastLines);

        // The phone's clock started ten seconds before the notification is due.
        Assert.True(RunUntil(world, "[LocalNotifications] notification 1 fired: Wave 10 is ready", 15), "no notification; last lines: " + LastLines);
        Assert.True(world.Roots.First(t => t.SceneObject.Name == "PHONE").Find("Toast")!.SceneObject.ActiveInTree);  // the phone's object is unlisted
        Assert.DoesNotContain("probe: pressed stay", log_.Messages(LogLevel.Info));
        Assert.Empty(log_.Messages(LogLevel.Error));
    }

    [Fact]
    public void FailuresSetInTheDataFolderReachTheScripts()
    {
        Settings("""{ "ads": { "loadDelaySeconds": 0.5, "loadError": { "code": 20001, "message": "no fill" } } }""");
        var world = Boot("""
            local Log = Tollmire.Engine.Log
            local ads = Tollmire.Engine.SceneObject("Ads"):AddComponent("RewardAd")
            ads.onAdLoaded = function() Log.Info("probe: ad loaded") end
            ads.onAdFailedToLoad = function(code, message) Log.Info("probe: load failed " .. code .. " " .. message) end
            """);

        Assert.True(RunUntil(world, "probe: load failed 20001 no fill", 1), "the load did not fail in time; last lines: " + LastLines);
        Assert.DoesNotContain("probe: ad loaded", log_.Messages(LogLevel.Info));
    }
}
