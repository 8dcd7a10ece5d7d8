/*
 * Starts the player as a separate process on the demo's script tests and judges it by its exit
 * code and printed lines. Player builds the command line and a private home folder, and
 * AssertAllPassed reads the summary out of the result. One test leaves out --data and checks that
 * the run cleans up after itself and leaves existing preferences alone; the other names a data
 * folder and runs twice in it. Both rely on the first output line, which reports the data folder
 * in use.
 */
using System.Diagnostics;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The demo's script tests run by the real player, as the README tells an author to run them, with a
/// home folder of its own standing for the player's: the player's data must come out untouched.
/// </summary>
public sealed class ScriptTestRunTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-script-tests-").FullName;
    static readonly string Tests = Path.Combine(GameProcess.RepositoryRoot(), "content", "tests");

    public void Dispose() => Directory.Delete(root_, recursive: true);

    /// <summary>Runs the player with <paramref name="flags"/> and HOME and XDG_DATA_HOME under this test's folder.</summary>
    (int ExitCode, string[] Output) Player(params string[] flags)
    {
        // The player's assembly is found through PlayerOptions, a type it contains, and run by the
        // dotnet host.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
        foreach (var a in new[] { "--resources", GameProcess.Content.ResourcesDir, "--package", GameProcess.Content.PackageDir }.Concat(flags))
            start.ArgumentList.Add(a);
        // Both variables point below the test's folder, so a default data path derived from either
        // one stays away from the real home.
        start.Environment["HOME"] = Path.Combine(root_, "home");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root_, "home", ".local", "share");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could block the player on a full pipe.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the script tests ran for more than three minutes");
        }
        // Standard output comes before the errors, so Output[0] is the first line printed there,
        // whatever was written to standard error.
        return (process.ExitCode, (output + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    static void AssertAllPassed((int ExitCode, string[] Output) run)
    {
        // Without a summary line this becomes an empty string, which fails the check below. The
        // leading " passed, " matters there: "3 passed, 10 failed" ends with "0 failed" but not
        // with " passed, 0 failed".
        var summary = run.Output.LastOrDefault(l => l.EndsWith(" failed", StringComparison.Ordinal)) ?? "";
        Assert.True(run.ExitCode == 0 && summary.EndsWith(" passed, 0 failed", StringComparison.Ordinal),
            $"exit {run.ExitCode}, {summary}:\n" + string.Join("\n", run.Output.Where(l => l.StartsWith("[E]", StringComparison.Ordinal))));
    }

    [Fact]
    public void ARunWithoutDataLeavesThePlayersPreferencesByteForByteAndRemovesItsOwnFolder()
    {
        // This is where XDG_DATA_HOME, as set by Player, places the player's own data; the file
        // must exist before the run so that a change to it would show.
        var playerData = Path.Combine(root_, "home", ".local", "share", "Tollmire");
        Directory.CreateDirectory(playerData);
        var preferences = Path.Combine(playerData, "preferences");
        File.WriteAllText(preferences, """
            { "IntPrefs": { "level.1.score": 1200, "level.1.stars": 3, "level.2.score": 900, "level.2.stars": 3, "level.3.score": 400,
              "level.3.stars": 2, "settings.volume.0": 35 }, "StrPrefs": { "settings.language": "de" } }
            """);
        var before = File.ReadAllBytes(preferences);

        var run = Player("--test", Tests);

        AssertAllPassed(run);
        Assert.Equal(before, File.ReadAllBytes(preferences));
        // The preferences file must still be the only entry, so a run that added a log or a save
        // beside it fails too.
        Assert.Equal([preferences], Directory.EnumerateFileSystemEntries(playerData));
        var first = run.Output[0];
        // Cuts the path out of the first line: everything after "data folder ", then, once the
        // closing remark is checked, everything before " (".
        var data = first[(first.IndexOf("data folder ", StringComparison.Ordinal) + "data folder ".Length)..];
        Assert.EndsWith(" (a fresh folder, removed afterwards)", data);
        data = data[..data.IndexOf(" (", StringComparison.Ordinal)];
        Assert.False(Directory.Exists(data), data + " is left behind");
        Assert.DoesNotContain(playerData, string.Join("\n", run.Output));
    }

    [Fact]
    public void EveryDemoTestPassesTwiceInARowInOneDataFolderAgainstTheSources()
    {
        var data = Path.Combine(root_, "data");
        var content = Path.Combine(GameProcess.RepositoryRoot(), "content");
        // The second round meets whatever the first one saved, so a test that only passes with
        // empty data fails here.
        for (int i = 0; i < 2; i++)
        {
            var run = Player("--test", Tests, "--data", data, "--watch", content);
            AssertAllPassed(run);
            Assert.StartsWith($"Script tests of {Tests} with the scripts of the sources in {Path.Combine(content, "scripts")}; data folder {data}", run.Output[0]);
        }
        // A folder named with --data is kept, unlike the fresh one of a run without it.
        Assert.True(Directory.Exists(data));
    }
}
