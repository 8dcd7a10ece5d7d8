using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Platform;
using Tollmire.Platform.Gallery;
using Tollmire.Platform.Java;
using EnginePlatform = Tollmire.Engine.Platform;

namespace Tollmire.Host.Device;

/// <summary>
/// The host's door to the phone: identifiers, network type, clipboard, a two-button dialog, quit, the
/// crash workaround and screenshots to the photo gallery. Phone calls go through the Java bridge and are
/// made only when the engine reports Android; elsewhere each operation gives a fixed answer or does nothing.
/// </summary>
public static partial class PhoneUtility
{
    const string NativeClass = "com.quillmar.minigame.NativeExtension";
    const string CrashFixClass = "com.quillmar.minigame.FixAndroidOCrash";
    const string UdidChannel = "minigame";
    const string ScreenshotAlbum = "Tollmire";
    const string NotOnPhone = "editor";

    /// <summary>The device identifier once asked for; empty at the start of each game (kept by its context).</summary>
    internal static string udid
    {
        get => HostContext.Current.Udid;
        set => HostContext.Current.Udid = value;
    }

    static bool IsAndroid => World.Current.Platform == EnginePlatform.Android;
    static JavaBridge Java => AndroidStandIns.Bridge;

    /// <summary>The device identifier, asked for once; an empty answer is not kept, so the next call asks again.</summary>
    public static string DeviceUDID()
    {
        var context = HostContext.Current;
        if (string.IsNullOrEmpty(context.Udid)) context.Udid = DeviceUDID(UdidChannel);
        return context.Udid;
    }

    public static string DeviceUDID(string channel)
        => IsAndroid ? Java.CallStatic<string>(NativeClass, "DeviceUDID", channel) : DeviceInfo.UniqueIdentifier;

    public static string IDFA(string channel) => IsAndroid ? "todo android" : NotOnPhone;

    public static string MacAddress() => NativeText("MacAddress");
    public static string AndroidID() => NativeText("AndroidID");
    public static string Country() => NativeText("Country");
    public static string Language() => NativeText("Language");
    public static string MUID() => NativeText("IMEI");

    static string NativeText(string method) => IsAndroid ? Java.CallStatic<string>(NativeClass, method) : NotOnPhone;

    public static bool IsPlayWithWifi() => NetworkInfo.Reachability == NetworkAccess.ViaLocalAreaNetwork;

    public static void CopyToSystem(string text)
    {
        if (IsAndroid) Java.CallStatic(NativeClass, "CopyToSystem", text);
    }

    /// <summary>Shows the phone's dialog; the pressed button's action runs on the main thread.</summary>
    public static void AlertDialog(string title, string message, string yesname, string noname, Action? yes, Action? no)
    {
        if (!IsAndroid) return;
        Java.CallStatic(NativeClass, "AlertDialog", title, message, yesname, noname, OnMainThread(yes), OnMainThread(no));
    }

    /// <summary>A runnable for the phone side that hands <paramref name="action"/> to the main thread if run elsewhere.</summary>
    static JavaRunnable OnMainThread(Action? action)
    {
        var world = World.Current;
        return new JavaRunnable(() =>
        {
            if (action == null) return;
            if (world.IsMainThread) action();
            else world.Post(action);
        });
    }

    public static void NSLog(string text) { }

    public static void GoComment() { }

    public static bool FixAndroidOCrash(bool showLog)
        => IsAndroid && Java.CallStatic<bool>(CrashFixClass, "TryFix", showLog);

    public static bool IsExistObb() => IsAndroid && Java.CallStatic<bool>(NativeClass, "IsExistObb");

    public static void RestartApplication()
    {
        if (IsAndroid) Java.CallStatic(NativeClass, "RestartApplication");
    }

    /// <summary>On the phone the preferences are saved before the app quits; elsewhere the player just stops.</summary>
    public static void ForceQuit()
    {
        if (!IsAndroid)
        {
            World.Current.RequestQuit();
            return;
        }
        GamePrefs.Save();
        Java.CallStatic(NativeClass, "ForceQuit");
    }

    public static void ScreenShot(string fileName, Action<bool>? callback)
        => Coroutines.Run(TakeScreenshotAndSave(fileName, callback));

    /// <summary>The task that saves the finished frame to the photo album; not started.</summary>
    public static IEnumerator TakeScreenshotAndSave(string fileName, Action<bool>? callback)
    {
        yield return EndOfFrameWait.Instance;
        var image = ScreenCapture.Capture();
        // Saved means granted and written: a picture folder that cannot be written is no success.
        string? writeError = null;
        bool saved = image != null
            && AndroidStandIns.Gallery.SaveImageToGallery(image.EncodePng(), ScreenshotAlbum, fileName, error => writeError = error) == GalleryPermission.Granted
            && writeError == null;
        if (callback == null) yield break;
        callback(saved);
        Log.Info(saved ? "屏幕截图保存成功" : "屏幕截图保存失败");
    }
}
