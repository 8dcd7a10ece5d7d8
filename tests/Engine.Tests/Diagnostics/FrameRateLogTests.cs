/*
 * Checks the text FrameRateLog writes, a header and then one line per second of frames, in two
 * ways. The table cases feed it made-up samples through a StringWriter, so exact figures can be
 * compared. The last test attaches it to a real World and a file, where timings vary and only the
 * shape of the last line is checked.
 */
using Tollmire.Engine.Diagnostics;

namespace Tollmire.Engine.Tests.Diagnostics;

public class FrameRateLogTests
{
    static string[] Log(params (int Count, float Ms)[] runs)
    {
        var text = new StringWriter();
        // Disposed before the text is read, since closing is what writes the last, partial second.
        using (var log = new FrameRateLog(text))
            foreach (var (count, ms) in runs)
                for (int i = 0; i < count; i++) log.Add(new FrameStats.Sample(ms, 0, 0, 0));
        return text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Fields are the second's number, frames per second, then minimum, mean and maximum
    /// milliseconds. In the stall case 45 × 20 + 100 fills 1000 ms with 46 frames, mean 1000 / 46 =
    /// 21.74; the ten left over last 200 ms, hence 50.
    /// </summary>
    public static TheoryData<(int, float)[], string[]> Cases => new()
    {
        // A steady second, then a partial one whose rate is scaled to a second.
        { [(120, 10f)], ["1 100 10.00 10.00 10.00", "2 100 10.00 10.00 10.00"] },
        // A stall inside a second: the minimum, mean and maximum of that second only.
        { [(45, 20f), (1, 100f), (10, 20f)], ["1 46 20.00 21.74 100.00", "2 50 20.00 20.00 20.00"] },
        // Exactly one second: no partial line.
        { [(50, 20f)], ["1 50 20.00 20.00 20.00"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesOneLinePerSecondOfFrames((int, float)[] runs, string[] expected)
    {
        var lines = Log(runs);
        Assert.Equal(FrameRateLog.Header, lines[0]);
        Assert.Equal(expected, lines[1..]);
    }

    [Fact]
    public void AWorldsLogFileFollowsItsFramesAndLetsTheStatsGoWhenClosed()
    {
        // The folder is new for each run, so the log has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"tollmire-fps-{Guid.NewGuid():N}", "fps.txt");
        var world = new World();
        using (new FrameRateLog(world, path))
        {
            Assert.NotNull(world.Stats);
            for (int i = 0; i < 10; i++) world.Step(1f / 60);
        }
        Assert.Null(world.Stats);
        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameRateLog.Header, lines[0]);
        var fields = lines[^1].Split(' ');
        Assert.Equal(5, fields.Length);
        Assert.True(double.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
