using Tollmire.Engine;
using Tollmire.Host.Device;
using Tollmire.Platform;

namespace Tollmire.Host.Tests.Device;

public sealed class DeviceScriptTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in text order, so the phone's world exists before the script host is
    /// built.
    /// </summary>
    readonly PhoneSide phone_ = new();
    readonly ScriptHost lua_ = new();

    /// <summary>
    /// Undoes the fields in reverse: the script host goes while the world is still there, then
    /// phone_ quits the world and deletes its folder.
    /// </summary>
    public void Dispose()
    {
        lua_.Dispose();
        phone_.Dispose();
    }

    [Fact]
    public void PhoneFunctionsAnswerScriptsFromThePhoneSide()
    {
        Assert.Equal(PhoneUtility.DeviceUDID(), lua_.Eval("PhoneUtility.DeviceUDID()"));
        // One side passes "x" and the other 'minigame', so equality also requires that the id does
        // not depend on the argument.
        Assert.Equal(AndroidStandIns.Native.DeviceUDID("x"), lua_.Eval("PhoneUtility.DeviceUDID('minigame')"));
        Assert.Equal("todo android", lua_.Eval("PhoneUtility.IDFA('minigame')"));
        lua_.Run("PhoneUtility.CopyToSystem('from lua')");
        Assert.Equal("from lua", AndroidStandIns.Native.Clipboard.Text);
    }

    [Fact]
    public void DialogButtonsCallTheScriptFunctions()
    {
        lua_.Run("""
            pressed = nil
            PhoneUtility.AlertDialog("Quit?", "Leave now?", "Yes", "No",
                function() pressed = "yes" end, function() pressed = "no" end)
            """);
        // No frame is stepped before the check: an answer given on this thread has to reach the
        // Lua function before Answer returns.
        AndroidStandIns.Native.OpenDialog!.Answer(pressedYes: false);
        Assert.Equal("no", lua_.Server.GetGlobal("pressed"));
    }

    [Fact]
    public void NotificationsScheduledFromScriptsLandInTheSchedule()
    {
        lua_.Run("""
            PhoneUtility.RegisterNotificationChannel()
            id = PhoneUtility.SendNotification(2024, 5, 2, 8, 30, "come back")
            daily = PhoneUtility.SendRepeatNotification(20, 0, "daily gift")
            PhoneUtility.CancelNotification(daily)
            titled = PhoneUtility.SendRepeatNotification(19, 0, "Tollmire", "your reward")
            ok = pcall(PhoneUtility.SendNotification, 2024, 13, 1, 0, 0, "bad month")
            """);
        // Three sends succeed, one of them is cancelled, and month 13 raises inside pcall without
        // adding anything: 3 - 1 = 2.
        Assert.Equal(2, AndroidStandIns.Notifications.Scheduled.Count);
        var entry = AndroidStandIns.Notifications.Scheduled.Single(e => e.Notification.Text == "come back");
        Assert.Equal((long)entry.Id, lua_.Server.GetGlobal("id"));
        var titled = AndroidStandIns.Notifications.Scheduled.Single(e => e.Notification.Text == "your reward");
        Assert.Equal(("Tollmire", (long)titled.Id), (titled.Notification.Title, lua_.Server.GetGlobal("titled")));
        Assert.Equal(false, lua_.Server.GetGlobal("ok"));
    }

    [Fact]
    public void SdkFunctionsReachScripts()
    {
        GameSDK.Init();
        // Written after Init, so the lookup has to pick up a file that was not there when the SDK
        // started.
        File.WriteAllText(Path.Combine(phone_.Data, "pubkit_ab.json"), """{ "shop": "grid" }""");
        Assert.Equal("grid", lua_.Eval("GameSDK.GetAbConfig('shop', 'list')"));
        lua_.Run("GameSDK.EventTrack('wave_end', '{\"wave\":2}'); GameSDK.EventCommonHeader('{}')");
        Assert.Contains("EventTrack wave_end {\"wave\":2}", phone_.Infos);
        Assert.Single(File.ReadAllLines(AndroidStandIns.PubKit.EventLogPath));
    }

    [Fact]
    public void TheAdsScriptCallbacksRunInOrderAndReadBackAsTheirFunctions()
    {
        GameSDK.Init();
        var ad = new SceneObject("ads").AddComponent<RewardAd>();
        lua_.Server.SetGlobal("ad", ad);
        lua_.Run("""
            log = {}
            ad.onAdLoaded = function() log[#log + 1] = "loaded" end
            ad.onAdShow = function() log[#log + 1] = "show" end
            ad.onAdComplete = function() log[#log + 1] = "complete" end
            ad.onEarnedReward = function(earned) log[#log + 1] = "reward " .. tostring(earned) end
            close = function() log[#log + 1] = "close" end
            ad.onAdClose = close
            readable = ad.onAdClose == close
            slot = ad.adUnitId
            """);
        Assert.Equal(true, lua_.Server.GetGlobal("readable"));
        Assert.Equal("947215380", lua_.Server.GetGlobal("slot"));

        Run(1.5);
        Assert.Equal(true, lua_.Eval("ad:IsLoaded()"));
        lua_.Run("ad:WatchWithScene('shop')");
        // Outlasts the 5 s video, so the reward is earned before Close is pressed.
        Run(6);
        AndroidStandIns.PubKit.AdManager.Showing!.Close();
        Run(0.5);

        Assert.Equal("loaded,show,complete,reward true,close", lua_.Eval("table.concat(log, ',')"));
    }

    /// <summary>
    /// Steps in quarter seconds and adds one closing frame for whatever the last wait delivered.
    /// Run(1.5) makes 6 + 1 steps, 1.75 s of game time.
    /// </summary>
    void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += 0.25)
        {
            phone_.World.Step(0.25f);
            Assert.True(AndroidStandIns.PubKit.AdManager.WaitUntilDelivered(TimeSpan.FromSeconds(10)));
        }
        phone_.World.Step(0.25f);
    }
}
