using Tollmire.Host.Boot;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Two players on one data folder. The player claims the folder for its run, so a second one started
/// on it says so and stops; and even two processes that do write it at once (host children, which do
/// not claim it) never meet in a temporary file: every save that reports true lands whole, a reader
/// never sees a damaged or empty file, and what lies on disk was reported saved by its writer.
/// </summary>
public sealed class TwoPlayersOneFolderTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-two-").FullName;
    string Data => Path.Combine(root_, "data");

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    const int Saves = 3000;

    ChildProcess Player(int frames) => ChildProcess.Player("--headless", "--frames", frames.ToString(), "--data", Data,
        "--resources", GameProcess.Content.ResourcesDir, "--package", GameProcess.Content.PackageDir);

    [Fact]
    public void ASecondPlayerOnTheFolderSaysSoInOneLineAndStopsAndAKilledOneLeavesNoClaim()
    {
        using var first = Player(frames: 100_000_000);
        Assert.True(first.WaitForOutput(l => l.StartsWith("[I] Data folder: ", StringComparison.Ordinal)), string.Join(" | ", first.Errors));

        using var second = Player(frames: 5);
        Assert.Equal(4, second.WaitForExit());
        var said = Assert.Single(second.Errors);
        Assert.Equal($"Tollmire: another player is running on the data folder {Data}; close it first, or give this one a folder of its own with --data DIR.", said);
        Assert.Empty(second.Output);

        first.KillHard();
        using var third = Player(frames: 5);
        Assert.Equal(0, third.WaitForExit());
        Assert.Contains($"[I] Data folder: {Data}", third.Output);
    }

    [Fact]
    public void TwoWritersSavingAtOnceWhileAReaderPollsLoseNothingAndReportOnlyWhatLanded()
    {
        Directory.CreateDirectory(Data);
        using var a = ChildProcess.HostChild("save", Data, "A", Saves.ToString());
        using var b = ChildProcess.HostChild("save", Data, "B", Saves.ToString());

        var read = new List<string>();
        string file = Path.Combine(Data, GamePrefs.FileName);
        while (!a.HasExited || !b.HasExited)
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (FileNotFoundException) { continue; }
            // A writer that still holds the file open, writing it, is as bad as a damaged file.
            catch (IOException) { text = "in use"; }
            read.Add(Writer(text));
        }
        Assert.Equal(0, a.WaitForExit());
        Assert.Equal(0, b.WaitForExit());

        var saved = new Dictionary<string, bool>();
        var seenByWriters = new List<string>();
        foreach (var (writer, child) in new[] { ("A", a), ("B", b) })
        {
            Assert.True(child.Errors.Length == 0, string.Join("\n", child.Errors.Take(5)));
            var lines = child.Output;
            Assert.Equal(Saves, lines.Length);
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                saved[writer + ":" + parts[0]] = bool.Parse(parts[1]);
                seenByWriters.Add(parts[2]);
            }
        }
        // Nothing keeps a writer from saving, so every save must have landed.
        Assert.Empty(saved.Where(s => !s.Value).Select(s => s.Key).Take(5));
        Assert.True(read.Count > 100, $"the reader got only {read.Count} reads in");
        // Neither the reader nor a writer reading back its own save ever found half a file, and every
        // record found on disk is one whose save reported true.
        foreach (var record in read.Concat(seenByWriters))
            Assert.True(saved.GetValueOrDefault(record), $"found \"{record}\" on disk, which no save reported as saved");
        // The last save of the writer that finished last is what stays.
        Assert.Contains(Writer(File.ReadAllText(file)), new[] { $"A:{Saves}", $"B:{Saves}" });
    }

    static string Writer(string text)
    {
        var data = GamePrefs.Parse(text);
        return data != null && data.StrPrefs.TryGetValue("writer", out var w) && w != null ? w : text is "" or "in use" ? text : "damaged";
    }
}
