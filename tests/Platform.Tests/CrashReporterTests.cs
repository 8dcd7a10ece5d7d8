/*
 * Drives a CrashReporter over a real temporary folder in a fixed order: a report before Init,
 * which must leave no log file, then Init, a user id and a second report, whose text is read back
 * from the log.
 */
using Tollmire.Platform.Crash;

namespace Tollmire.Platform.Tests;

public sealed class CrashReporterTests : IDisposable
{
    readonly string data_ = Directory.CreateTempSubdirectory("tollmire-crash-").FullName;

    public void Dispose() => Directory.Delete(data_, recursive: true);

    [Fact]
    public void ReportsWrittenAfterStartCarryTheUserIdAndTheStackButNeverTheAppId()
    {
        var crash = new CrashReporter(data_);
        crash.ReportException(new InvalidOperationException("before start"), "test");
        Assert.False(File.Exists(crash.CrashLogPath));

        crash.Init("3f9a1c07be");
        crash.UserId = "user-77";
        // Thrown and caught here because an exception gets its stack trace only by being thrown;
        // the later search for this method's name relies on that frame.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { crash.ReportException(e, "caught"); }

        string log = File.ReadAllText(crash.CrashLogPath);
        Assert.Contains("user user-77 (caught)", log);
        Assert.Contains("InvalidOperationException: boom", log);
        Assert.Contains(nameof(ReportsWrittenAfterStartCarryTheUserIdAndTheStackButNeverTheAppId), log);
        Assert.DoesNotContain("before start", log);
        Assert.DoesNotContain("3f9a1c07be", log);
    }
}
