using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Platform;

namespace Tollmire.Host.Tests.Device;

/// <summary>
/// A fresh world on the chosen platform whose stand-ins run on a stepped clock in temporary folders,
/// and a log capture, for one test. The world's context starts without a device id, as a game does.
/// </summary>
public sealed class PhoneSide : IDisposable
{
    readonly Engine.Platform platform_;

    public PhoneSide(Engine.Platform platform = Engine.Platform.Android, DateTimeOffset? start = null)
    {
        platform_ = platform;
        Directory.CreateDirectory(Data);
        Folders.Data = Data;
        Clock = new SteppedClock(start ?? new DateTimeOffset(2024, 5, 1, 9, 40, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        World = new World { Platform = platform };
        var side = StandInSet.Of(World);
        side.DataFolder = Data;
        side.PicturesFolder = Path.Combine(Root, "pictures");
        side.Clock = Clock;
        side.AdOptions = new() { LoadDelay = TimeSpan.FromSeconds(1), VideoSeconds = 5, SkipAfterSeconds = 2 };
        Log.AddSink(Capture);
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("tollmire-phone-").FullName;
    public string Data => Path.Combine(Root, "data");
    public SteppedClock Clock { get; }
    public World World { get; private set; }
    public CaptureLogSink Capture { get; } = new();

    public string[] Infos => [.. Capture.Messages(LogLevel.Info)];
    public string[] Errors => [.. Capture.Messages(LogLevel.Error)];

    /// <summary>
    /// Ends this run of the game and starts the next on the same phone: a new world whose stand-ins
    /// have the same folders, clock and options and find the files the last run left.
    /// </summary>
    public World NextRun()
    {
        var last = StandInSet.Of(World);
        World.Quit();
        World = new World { Platform = platform_ };
        var side = StandInSet.Of(World);
        side.DataFolder = last.DataFolder;
        side.PicturesFolder = last.PicturesFolder;
        side.Clock = last.Clock;
        side.AdOptions = last.AdOptions;
        side.GalleryPermission = last.GalleryPermission;
        return World;
    }

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        World.Quit();
        Directory.Delete(Root, recursive: true);
    }
}
