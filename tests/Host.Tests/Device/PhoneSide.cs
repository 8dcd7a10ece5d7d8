using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Device;
using Tollmire.Platform;

namespace Tollmire.Host.Tests.Device;

/// <summary>Tests that use the world, the phone-side stand-ins or the host's clocks run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhoneSideState
{
    public const string Name = "Phone side and clocks";
}

/// <summary>
/// A fresh world on the chosen platform, fresh stand-ins on a stepped clock in temporary folders,
/// a log capture, and no cached device id, for one test.
/// </summary>
public sealed class PhoneSide : IDisposable
{
    readonly string dataBefore_ = Folders.Data;

    public PhoneSide(Engine.Platform platform = Engine.Platform.Android, DateTimeOffset? start = null)
    {
        Directory.CreateDirectory(Data);
        Folders.Data = Data;
        Clock = new SteppedClock(start ?? new DateTimeOffset(2024, 5, 1, 9, 40, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        AndroidStandIns.Reset();
        AndroidStandIns.DataFolder = Data;
        AndroidStandIns.PicturesFolder = Path.Combine(Root, "pictures");
        AndroidStandIns.Clock = Clock;
        AndroidStandIns.AdOptions = new() { LoadDelay = TimeSpan.FromSeconds(1), VideoSeconds = 5, SkipAfterSeconds = 2 };
        PhoneUtility.udid = "";
        World = new World { Platform = platform };
        Log.AddSink(Capture);
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("tollmire-phone-").FullName;
    public string Data => Path.Combine(Root, "data");
    public SteppedClock Clock { get; }
    public World World { get; }
    public CaptureLogSink Capture { get; } = new();

    public string[] Infos => [.. Capture.Messages(LogLevel.Info)];
    public string[] Errors => [.. Capture.Messages(LogLevel.Error)];

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        AndroidStandIns.Reset();
        AndroidStandIns.Clock = TimeProvider.System;
        ScreenCapture.Grabber = null;
        NetworkInfo.Override = null;
        PhoneUtility.udid = "";
        Folders.Data = dataBefore_;
        Directory.Delete(Root, recursive: true);
    }
}
