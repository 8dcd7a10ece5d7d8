/*
 * Checks how StandInSettings.Read turns a JSON settings file into ad options, a gallery permission
 * and a clock start. Each test writes the file, or leaves it out, in a temporary directory of its
 * own, reads it over a caller default of AutoClose = true, and then compares both the result and
 * the warnings logged. The log sink is attached in the constructor and detached in Dispose, so
 * every test captures its own run.
 */
using Tollmire.Engine.Logging;
using Tollmire.Platform.Gallery;
using Tollmire.Platform.PubKit;

namespace Tollmire.Platform.Tests;

public sealed class StandInSettingsTests : IDisposable
{
    readonly string data_ = Directory.CreateTempSubdirectory("tollmire-standins-").FullName;
    readonly CaptureLogSink log_ = new();

    public StandInSettingsTests() => Log.AddSink(log_);

    public void Dispose()
    {
        Log.RemoveSink(log_);
        Directory.Delete(data_, recursive: true);
    }

    /// <summary>
    /// Passing null writes no file at all, which is a different case from the empty string, where
    /// an empty file exists and is reported as unreadable.
    /// </summary>
    StandInSettings Read(string? json)
    {
        if (json != null) File.WriteAllText(Path.Combine(data_, StandInSettings.FileName), json);
        return StandInSettings.Read(data_, new RewardVideoOptions { AutoClose = true });
    }

    /// <summary>
    /// The log is shared by the whole process, so lines are kept only if they name this test's
    /// unique directory. The tests therefore also require each warning to mention the path of its
    /// file.
    /// </summary>
    string[] Warnings => [.. log_.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains(data_, StringComparison.Ordinal)).Select(l => l.Message)];

    [Fact]
    public void EverySettingReachesTheStandIns()
    {
        // The values differ from the defaults, so a setting that was dropped would show. "Gallery"
        // and "Permission" are capitalised here and lower case in the other tests: both spellings
        // must be accepted.
        var settings = Read("""
            { "ads": { "loadDelaySeconds": 0.25, "videoSeconds": 3, "skipAfterSeconds": 1, "autoClose": false,
                       "loadError": { "code": 20001, "message": "no fill" }, "failShows": true },
              "Gallery": { "Permission": "should-ask" },
              "clock": { "start": "2024-05-01T08:29:50+02:00" } }
            """);
        Assert.Equal(new RewardVideoOptions
        {
            LoadDelay = TimeSpan.FromSeconds(0.25), VideoSeconds = 3, SkipAfterSeconds = 1, AutoClose = false,
            LoadError = (20001, "no fill"), FailShows = true,
        }, settings.Ads);
        Assert.Equal(GalleryPermission.ShouldAsk, settings.GalleryPermission);
        // DateTimeOffset equality compares instants, not offsets: 08:29:50 at +02:00 would also
        // equal 06:29:50 UTC.
        Assert.Equal(new DateTimeOffset(2024, 5, 1, 8, 29, 50, TimeSpan.FromHours(2)), settings.ClockStart);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void WithoutAFileTheDefaultsStandAndNothingIsLogged()
    {
        var settings = Read(null);
        Assert.Equal(new RewardVideoOptions { AutoClose = true }, settings.Ads);
        Assert.Equal((GalleryPermission.Granted, (DateTimeOffset?)null), (settings.GalleryPermission, settings.ClockStart));
        Assert.DoesNotContain(log_.Lines, l => l.Message.Contains(data_, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "ads": { "videoSeconds": 0 } }""", "ads.videoSeconds is 0")]
    [InlineData("""{ "ads": { "videoSeconds": 2.5 } }""", "ads.videoSeconds is 2.5")]
    [InlineData("""{ "ads": { "loadDelaySeconds": -1 } }""", "ads.loadDelaySeconds is -1")]
    [InlineData("""{ "ads": { "loadDelaySeconds": 1e300 } }""", "ads.loadDelaySeconds is 1e300")]
    [InlineData("""{ "ads": { "autoClose": "yes" } }""", "ads.autoClose is \"yes\"")]
    [InlineData("""{ "ads": { "loadError": 20001 } }""", "ads.loadError is 20001")]
    [InlineData("""{ "ads": { "loadError": { "code": 1.5 } } }""", "ads.loadError is")]
    [InlineData("""{ "ads": { "loadDelay": 1 } }""", "unknown setting ads.loadDelay")]
    [InlineData("""{ "ads": [] }""", "ads is []")]
    [InlineData("""{ "gallery": { "permission": "maybe" } }""", "gallery.permission is \"maybe\"")]
    [InlineData("""{ "gallery": { "permission": 7 } }""", "gallery.permission is 7")]
    [InlineData("""{ "clock": { "start": "yesterday" } }""", "clock.start is \"yesterday\"")]
    [InlineData("""{ "sound": true }""", "unknown setting sound")]
    public void ABadValueIsReportedByNameAndItsDefaultKept(string json, string warning)
    {
        // Inserts a good permission right after the opening brace, so { "sound": true } gains a
        // gallery entry before "sound". In the gallery cases the object then appears twice, and
        // the bad second value must not undo the first, which reads as Denied.
        var settings = Read(json.Insert(1, """ "gallery": { "permission": 0 }, """));
        Assert.Equal(GalleryPermission.Denied, settings.GalleryPermission);  // the good value beside it counts
        Assert.Equal(new RewardVideoOptions { AutoClose = true }, settings.Ads);
        Assert.Null(settings.ClockStart);
        Assert.Contains(warning, Assert.Single(Warnings));
    }

    /// <summary>
    /// The cases are valid JSON whose root is an array, a truncated object, a name holding half a
    /// surrogate pair, and an empty file. Each must give one warning and leave the defaults.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ads\": ")]
    [InlineData("{ \"\\ud800\": 1 }")]
    [InlineData("")]
    public void AFileThatIsNotASettingsObjectChangesNothing(string json)
    {
        var settings = Read(json);
        Assert.Equal(new RewardVideoOptions { AutoClose = true }, settings.Ads);
        Assert.Equal(GalleryPermission.Granted, settings.GalleryPermission);
        Assert.Contains("cannot read", Assert.Single(Warnings));
    }
}
