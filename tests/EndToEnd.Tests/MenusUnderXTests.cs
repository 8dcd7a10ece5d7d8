using System.Diagnostics;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The menus played in a real window under a virtual display with real X input (menus-xdotool.sh):
/// level select, level 1, a tower built and upgraded, pause, settings, a volume slider, German, back
/// to the menu, quit. Each step is proven by its log line and a screenshot the game saves itself.
/// Needs xvfb-run and xdotool (apt-get install -y xvfb xauth libgl1-mesa-dri xdotool).
/// </summary>
[Collection(RealTimeInput.Name)]
public sealed class MenusUnderXTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-menus-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public async Task ThePlayerGoesThroughTheMenusWithMouseAndKeys()
    {
        Assert.True(OnPath("xvfb-run") && OnPath("xdotool"), "this test needs xvfb-run and xdotool: apt-get install -y xvfb xauth libgl1-mesa-dri xdotool");
        var content = GameProcess.Content;
        var script = Path.Combine(GameProcess.RepositoryRoot(), "tests", "EndToEnd.Tests", "menus-xdotool.sh");
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, typeof(PlayerOptions).Assembly.Location,
                     content.ResourcesDir, content.PackageDir, root_ })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        string said = await output + await errors;
        Assert.True(process.ExitCode == 0, said);

        var log = File.ReadAllLines(Path.Combine(root_, "game.log"));
        Assert.DoesNotContain(log, l => l.StartsWith("[E]", StringComparison.Ordinal));
        string[] steps =
        [
            "[I] Screen: mainmenu opened", "[I] Screen: levelselect opened", "[I] Battle: ready: level 1",
            "[I] Battle: click on pad 6: built", "[I] Battle: upgraded gun at slot 6 to level 2", "[I] Battle: paused",
            "[I] Screen: settings opened", "[I] Settings: volume 0 ", "[I] Settings: language de", "[I] Screen: Settings closed",
            "[I] Screen: mainmenu opened", "[I] Game: quit from the menu",
        ];
        int at = 0;
        foreach (var step in steps)
        {
            int found = Array.FindIndex(log, at, l => l.StartsWith(step, StringComparison.Ordinal));
            Assert.True(found >= 0, $"missing, or out of order: \"{step}\"");
            at = found + 1;
        }
        // One click on a card starts its level once.
        Assert.Single(log, l => l.StartsWith("[I] Game: level 1 (arena) starting", StringComparison.Ordinal));
        // The volume the slider was dragged to is kept, as is the language.
        var prefs = File.ReadAllText(Path.Combine(root_, "data", "preferences"));
        Assert.Contains("\"settings.language\": \"de\"", prefs);
        var volume = log.Last(l => l.StartsWith("[I] Settings: volume 0 ", StringComparison.Ordinal));
        Assert.Contains($"\"settings.volume.0\": {volume.Split(' ')[^1]}", prefs);

        var shots = Directory.GetFiles(Path.Combine(root_, "data", "Pictures", "Tollmire"), "*.png");
        Assert.Equal(7, shots.Length);
        // Every step looks different: no two screenshots are the same picture.
        Assert.Equal(shots.Length, shots.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))).Distinct().Count());
    }
}
