using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Platform;
using Tollmire.Platform.PubKit;
using EnginePlatform = Tollmire.Engine.Platform;

namespace Tollmire.Host.Device;

/// <summary>
/// Starts the crash-reporting and publishing SDKs at boot and gives scripts analytics events and A/B
/// values. The SDKs exist only on the phone: elsewhere the steps are logged but nothing reaches an SDK,
/// and <see cref="GetAbConfig"/> answers with the default. The publishing app id is never logged.
/// </summary>
public static class GameSDK
{
    const string AppName = "Tollmire";

    static PubKitSdk? pubKitSdk_;

    static bool IsAndroid => World.Current.Platform == EnginePlatform.Android;

    /// <summary>The publishing SDK's facade, made on first use and kept.</summary>
    public static PubKitSdk PubKitSDK => pubKitSdk_ ??= new PubKitSdk();

    /// <summary>Crash reporting first, so that it is live before the publishing SDK starts.</summary>
    public static void Init()
    {
        InitCrashReport(false);
        InitPubKit();
    }

    internal static void InitCrashReport(bool isDebug)
    {
        var settings = ServiceSettings.Current;
        if (IsAndroid)
        {
            var crash = AndroidStandIns.CrashReport;
            crash.DebugMode = isDebug;
            crash.Init(settings.CrashReportAppId);
            crash.EnableExceptionCapture();
        }
        string udid = PhoneUtility.DeviceUDID();
        if (IsAndroid) AndroidStandIns.CrashReport.UserId = udid;
        Log.Info("InitCrashReport debug({0}) udid({1})", isDebug, udid);
    }

    internal static void InitPubKit()
    {
        Log.Info("Init Pub Kit SDK");
        if (!IsAndroid) return;
        var settings = ServiceSettings.Current;
        var config = new PubKitConfig.Builder()
            .SetAppId(settings.PublishingAppId)
            .SetAppName(AppName)
            .SetChannel(settings.ChannelCode)
            .SetDebug(false)
            .SetLoginMode(LoginMode.Silent)
            .Build();
        PubKitSdk.Init(config);
        PubKitSdk.RequestPermissionIfNecessary();
        PhoneSideDriver.Start();
    }

    /// <summary>Only logged; no SDK takes a common header.</summary>
    public static void EventCommonHeader(string json) => Log.Info("EventCommonHeader {0}", json);

    public static void EventTrack(string name, string json)
    {
        Log.Info("EventTrack {0} {1}", name, json);
        if (IsAndroid) PubKitSdk.EventLog(name, json);
    }

    public static string? GetAbConfig(string key, string? defaultValue)
    {
        string? value = IsAndroid ? PubKitSdk.GetAbConfig(key, defaultValue) : defaultValue;
        Log.Info("GetAbConfig {0}:{1}", key, value);
        return value;
    }
}
