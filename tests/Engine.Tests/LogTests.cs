/*
 * Checks how Log fills positional placeholders and how its lines reach the sinks, one in memory
 * and one in a file.
 */
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Tests;

public class LogTests
{
    /// <summary>
    /// Braces that match no argument stay as written. In the last row {5} has no argument, so it
    /// stays, and the unused 1 is added at the end.
    /// </summary>
    [Theory]
    [InlineData("AssetBundleManager.LoadAssetBundle {0}", new object[] { "ui" }, "AssetBundleManager.LoadAssetBundle ui")]
    [InlineData("{1} then {0}", new object[] { "a", "b" }, "b then a")]
    [InlineData("flag {0} {1}", new object[] { true, false }, "flag True False")]
    [InlineData("ratio {0}", new object[] { 1.5 }, "ratio 1.5")]
    [InlineData("no placeholders {x}", new object[0], "no placeholders {x}")]
    [InlineData("broken {5}", new object[] { 1 }, "broken {5} 1")]
    public void FormatsPositionalPlaceholders(string format, object[] args, string expected) =>
        Assert.Equal(expected, Log.Format(format, args));

    [Fact]
    public void SinksReceiveLevelsAndFileSinkAppends()
    {
        var capture = new CaptureLogSink();
        var path = Path.Combine(Path.GetTempPath(), $"tollmire-log-{Guid.NewGuid():N}.txt");
        // The sink is disposed before the file is read back and deleted. The inner finally takes
        // it out of the log first, so lines logged elsewhere in the process are not sent to a
        // closed file.
        using (var file = new FileLogSink(path))
        {
            Log.AddSink(capture);
            Log.AddSink(file);
            try
            {
                Log.Info("one {0}", 1);
                Log.Warning("two");
                Log.Error("three {0}", "x");
            }
            finally { Log.RemoveSink(capture); Log.RemoveSink(file); }
        }
        Assert.Equal([(LogLevel.Info, "one 1"), (LogLevel.Warning, "two"), (LogLevel.Error, "three x")], capture.Lines);
        // A file sink hears the whole process, tests running beside this one included.
        var lines = File.ReadAllLines(path).Where(l => l.EndsWith(": one 1") || l.EndsWith(": two") || l.EndsWith(": three x")).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("Error: three x", lines[2]);
        File.Delete(path);
    }
}
