/*
 * Exposes three device-facing host classes to scripts. GameSDK and PhoneUtility become static
 * tables whose functions forward to static host methods, while RewardAd becomes a component type
 * with instance methods and fields. Each class has its own registration method that takes the
 * binder, and the three share no state here. Apart from the two screenshot functions, which first
 * pass the file name through ScriptFolders.BareName, the static functions hand their arguments on
 * unchanged.
 */
using Tollmire.Host.Device;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>The script side of the device layer: <see cref="GameSDK"/>, <see cref="PhoneUtility"/> and <see cref="RewardAd"/>.</summary>
public static class DeviceBindings
{
    /// <summary>
    /// Constructing GameSDK from a script gives the object from StaticOnly.Of, not an instance of
    /// the host class; PhoneUtility registers no constructor. The defaultValue of GetAbConfig is
    /// declared nullable and reaches the host as it is.
    /// </summary>
    public static void RegisterGameSDK(LuaBinder b) => b.Static("GameSDK")
        .Ctor(() => StaticOnly.Of("GameSDK"))
        .Static("EventCommonHeader", (string json) => GameSDK.EventCommonHeader(json))
        .Static("EventTrack", (string name, string json) => GameSDK.EventTrack(name, json))
        .Static("GetAbConfig", (string key, string? defaultValue) => GameSDK.GetAbConfig(key, defaultValue));

    /// <summary>
    /// Overloads under one name differ in argument count. SendRepeatNotification takes (8, 30,
    /// "text") or (8, 30, "title", "text"), so the content moves from third to fourth place when a
    /// title is given. Scheduled and delivered notifications are removed by string id, whereas
    /// CancelNotification takes an integer. BareName runs before the screenshot call, so a name it
    /// rejects by throwing never reaches PhoneUtility.
    /// </summary>
    public static void RegisterPhoneUtility(LuaBinder b) => b.Static("PhoneUtility")
        .Static("DeviceUDID", () => PhoneUtility.DeviceUDID())
        .Static("DeviceUDID", (string channel) => PhoneUtility.DeviceUDID(channel))
        .Static("IDFA", (string channel) => PhoneUtility.IDFA(channel))
        .Static("MacAddress", () => PhoneUtility.MacAddress())
        .Static("AndroidID", () => PhoneUtility.AndroidID())
        .Static("Country", () => PhoneUtility.Country())
        .Static("Language", () => PhoneUtility.Language())
        .Static("MUID", () => PhoneUtility.MUID())
        .Static("IsPlayWithWifi", () => PhoneUtility.IsPlayWithWifi())
        .Static("CopyToSystem", (string text) => PhoneUtility.CopyToSystem(text))
        .Static("AlertDialog", (string title, string message, string yesname, string noname, Action? yes, Action? no)
            => PhoneUtility.AlertDialog(title, message, yesname, noname, yes, no))
        .Static("NSLog", (string text) => PhoneUtility.NSLog(text))
        .Static("GoComment", () => PhoneUtility.GoComment())
        .Static("FixAndroidOCrash", (bool showLog) => PhoneUtility.FixAndroidOCrash(showLog))
        .Static("ForceQuit", () => PhoneUtility.ForceQuit())
        .Static("CheckNotificationAuthorization", (Action<bool>? callback) => PhoneUtility.CheckNotificationAuthorization(callback))
        .Static("ScheduleRepeatNotification", (string id, int hour, int minute, string content) => PhoneUtility.ScheduleRepeatNotification(id, hour, minute, content))
        .Static("ScheduleNotification", (string id, int year, int month, int day, int hour, int minute, string content)
            => PhoneUtility.ScheduleNotification(id, year, month, day, hour, minute, content))
        .Static("RemoveScheduledNotification", (string id) => PhoneUtility.RemoveScheduledNotification(id))
        .Static("RemoveDeliveredNotification", (string id) => PhoneUtility.RemoveDeliveredNotification(id))
        .Static("RegisterNotificationChannel", () => PhoneUtility.RegisterNotificationChannel())
        .Static("SendRepeatNotification", (int hour, int minute, string content) => PhoneUtility.SendRepeatNotification(hour, minute, content))
        .Static("SendRepeatNotification", (int hour, int minute, string? title, string content) => PhoneUtility.SendRepeatNotification(hour, minute, title, content))
        .Static("SendNotification", (int year, int month, int day, int hour, int minute, string content)
            => PhoneUtility.SendNotification(year, month, day, hour, minute, content))
        .Static("CancelNotification", (int id) => PhoneUtility.CancelNotification(id))
        // The picture goes to the photo album, a folder the host chooses: a script names the file only.
        .Static("ScreenShot", (string fileName, Action<bool>? callback) =>
            PhoneUtility.ScreenShot(ScriptFolders.BareName("PhoneUtility.ScreenShot", fileName)!, callback))
        .Static("TakeScreenshotAndSave", (string fileName, Action<bool>? callback) =>
            PhoneUtility.TakeScreenshotAndSave(ScriptFolders.BareName("PhoneUtility.TakeScreenshotAndSave", fileName)!, callback));

    /// <summary>
    /// No constructor is registered, and Component is declared as the base type. Watching with a
    /// scene has its own name, WatchWithScene, instead of being an overload of Watch. The on...
    /// members use Field, unlike Effect's eventCallBack, which uses Callback with a delegate type,
    /// so no delegate shape is added for them here.
    /// </summary>
    public static void RegisterRewardAd(LuaBinder b) => b.Type<RewardAd>("RewardAd").Base<Tollmire.Engine.Component>()
        .Method("IsLoaded", a => a.IsLoaded())
        .Method("Watch", a => a.Watch())
        .Method("WatchWithScene", (RewardAd a, string sceneName) => a.WatchWithScene(sceneName))
        .Method("CreateAndLoadRewardedAd", a => a.CreateAndLoadRewardedAd())
        .Field("adUnitId", a => a.adUnitId, (a, v) => a.adUnitId = v)
        // Script-function fields: a function written is read back as that same function.
        .Field("onAdLoaded", a => a.onAdLoaded, (a, v) => a.onAdLoaded = v)
        .Field("onAdFailedToLoad", a => a.onAdFailedToLoad, (a, v) => a.onAdFailedToLoad = v)
        .Field("onAdShow", a => a.onAdShow, (a, v) => a.onAdShow = v)
        .Field("onAdFailedToShow", a => a.onAdFailedToShow, (a, v) => a.onAdFailedToShow = v)
        .Field("onAdComplete", a => a.onAdComplete, (a, v) => a.onAdComplete = v)
        .Field("onAdClose", a => a.onAdClose, (a, v) => a.onAdClose = v)
        .Field("onEarnedReward", a => a.onEarnedReward, (a, v) => a.onEarnedReward = v);
}
