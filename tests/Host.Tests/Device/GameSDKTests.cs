using System.Text.Json;
using Tollmire.Host.Device;
using Tollmire.Platform;
using Tollmire.Platform.PubKit;

namespace Tollmire.Host.Tests.Device;

public class GameSDKTests
{
    [Fact]
    public void InitStartsCrashReportingThenThePublishingSdkWithTheDeploymentSettings()
    {
        using var phone = new PhoneSide();
        GameSDK.Init();

        string udid = PhoneUtility.DeviceUDID();
        var settings = ServiceSettings.Current;
        // Comparing the filtered lines as a sequence pins their order too: crash reporting has to
        // come up before the publishing SDK.
        Assert.Equal([$"InitCrashReport debug(False) udid({udid})", "Init Pub Kit SDK"],
            phone.Infos.Where(l => l.StartsWith("Init", StringComparison.Ordinal)));

        var crash = AndroidStandIns.CrashReport;
        Assert.True(crash.IsInitialised);
        Assert.False(crash.DebugMode);
        Assert.Equal(udid, crash.UserId);

        var config = AndroidStandIns.PubKit.Config!;
        Assert.Equal((settings.PublishingAppId, "Tollmire", settings.ChannelCode, false, LoginMode.Silent),
            (config.AppId, config.AppName, config.Channel, config.Debug, config.LoginMode));
        Assert.True(AndroidStandIns.PubKit.PermissionsRequested);
        // Searches the whole capture instead of Infos, so the app id may not turn up at another
        // log level either.
        Assert.DoesNotContain(phone.Capture.Lines, l => l.Message.Contains(settings.PublishingAppId));
    }

    [Fact]
    public void TheDebugFlagShowsInTheCrashReportLine()
    {
        using var phone = new PhoneSide();
        GameSDK.InitCrashReport(true);
        Assert.Contains($"InitCrashReport debug(True) udid({PhoneUtility.DeviceUDID()})", phone.Infos);
        Assert.True(AndroidStandIns.CrashReport.DebugMode);
    }

    [Fact]
    public void EventsAreLoggedAndHandedOnButTheCommonHeaderIsOnlyLogged()
    {
        using var phone = new PhoneSide();
        GameSDK.Init();
        GameSDK.EventCommonHeader("{\"ver\":\"1.0.0\"}");
        // Neither Init nor the common header may create the event log; the first tracked event
        // does.
        Assert.False(File.Exists(AndroidStandIns.PubKit.EventLogPath));

        GameSDK.EventTrack("wave_end", "{\"wave\":4}");
        Assert.Contains("EventCommonHeader {\"ver\":\"1.0.0\"}", phone.Infos);
        Assert.Contains("EventTrack wave_end {\"wave\":4}", phone.Infos);
        // The log holds one JSON object per line, and params is a string containing JSON text, not
        // a nested object, so it is compared as text.
        var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(AndroidStandIns.PubKit.EventLogPath))).RootElement;
        Assert.Equal(("wave_end", "{\"wave\":4}"), (line.GetProperty("event").GetString(), line.GetProperty("params").GetString()));
    }

    /// <summary>
    /// For shop_layout the file says grid and the caller's default is list, so the log has to read
    /// grid. The key other is not in the file, so the default comes back and is what gets logged.
    /// </summary>
    [Fact]
    public void AbValuesLogWhatTheSdkReturnedNotTheDefault()
    {
        using var phone = new PhoneSide();
        File.WriteAllText(Path.Combine(phone.Data, PubKitService.AbConfigFileName), """{ "shop_layout": "grid" }""");
        GameSDK.Init();
        Assert.Equal("grid", GameSDK.GetAbConfig("shop_layout", "list"));
        Assert.Equal("list", GameSDK.GetAbConfig("other", "list"));
        Assert.Equal(["GetAbConfig shop_layout:grid", "GetAbConfig other:list"], phone.Infos.Where(l => l.StartsWith("GetAbConfig")));
    }

    [Fact]
    public void TheFacadeIsMadeOnceAndKept()
    {
        using var phone = new PhoneSide();
        // Reads the property twice; a getter that built a new facade on each read would fail here.
        Assert.Same(GameSDK.PubKitSDK, GameSDK.PubKitSDK);
    }

    /// <summary>
    /// Linux stands for any platform but the phone here: GetAbConfig returns the caller's default,
    /// no event file appears and neither SDK is initialised, yet the start-up line is logged.
    /// </summary>
    [Fact]
    public void OffThePhoneNoSdkIsReachedButTheStepsAreStillLogged()
    {
        using var phone = new PhoneSide(Engine.Platform.Linux);
        GameSDK.Init();
        GameSDK.EventTrack("wave_end", "{}");
        Assert.Equal("fallback", GameSDK.GetAbConfig("k", "fallback"));

        Assert.Contains("Init Pub Kit SDK", phone.Infos);
        Assert.False(AndroidStandIns.PubKit.IsInitialised);
        Assert.False(AndroidStandIns.CrashReport.IsInitialised);
        Assert.False(File.Exists(AndroidStandIns.PubKit.EventLogPath));
    }

    [Fact]
    public void SettingsComeFromThePackageFileWhereGivenAndNeverPrintTheAppId()
    {
        using var phone = new PhoneSide();
        string path = Path.Combine(phone.Root, ServiceSettings.FileName);
        // Gives two of the four settings, so the comparison below shows that the absent ones keep
        // the values of a new ServiceSettings.
        File.WriteAllText(path, """{ "ChannelCode": "abcd", "RewardAdSlot": "123456789" }""");
        var loaded = ServiceSettings.Load(path);
        var defaults = new ServiceSettings();
        Assert.Equal(("abcd", "123456789", defaults.PublishingAppId, defaults.CrashReportAppId),
            (loaded.ChannelCode, loaded.RewardAdSlot, loaded.PublishingAppId, loaded.CrashReportAppId));
        Assert.DoesNotContain(loaded.PublishingAppId, loaded.ToString());

        // Malformed JSON does not throw: Load falls back to the defaults and logs an error. The
        // single error also shows that the earlier, valid load logged none.
        File.WriteAllText(path, "[ broken");
        Assert.Equal(defaults.ChannelCode, ServiceSettings.Load(path).ChannelCode);
        Assert.Single(phone.Errors);
        // Only the length and alphabet of the defaults are pinned, so a value can change without
        // touching the test while it keeps its shape.
        Assert.Matches("^[0-9a-f]{10}$", defaults.CrashReportAppId);
        Assert.Matches("^[A-Za-z0-9+/]{140}$", defaults.PublishingAppId);
        Assert.Matches("^[a-z]{4}$", defaults.ChannelCode);
        Assert.Matches("^[0-9]{9}$", defaults.RewardAdSlot);
    }
}
