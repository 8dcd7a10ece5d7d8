using System.Diagnostics;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Every screen of the game played with real X input in windows of five shapes, from 4:3 to 21:9,
/// and full screen (window-shapes-xdotool.sh): each screen's buttons are clicked where the layout
/// puts them at that size and each click is proven by its log line, so every button lies inside the
/// window and answers there; the battle's view is fitted to each size. The game saves a screenshot
/// of each screen. Needs xvfb-run and xdotool (apt-get install -y xvfb xauth libgl1-mesa-dri xdotool).
/// </summary>
[Collection(RealTimeInput.Name)]
public sealed class WindowShapesUnderXTests : IDisposable
{
    static readonly string[] Sizes = ["800x600", "1000x800", "1280x720", "1920x1080", "2560x1080"];
    const string Display = "2560x1440"; // full screen takes the whole display

    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-shapes-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public async Task EveryScreensButtonsAreInsideTheWindowAndAnswerAtEveryShape()
    {
        Assert.True(OnPath("xvfb-run") && OnPath("xdotool"), "this test needs xvfb-run and xdotool: apt-get install -y xvfb xauth libgl1-mesa-dri xdotool");
        var content = GameProcess.Content;
        var script = Path.Combine(GameProcess.RepositoryRoot(), "tests", "EndToEnd.Tests", "window-shapes-xdotool.sh");
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Display}x24", "bash", script, typeof(PlayerOptions).Assembly.Location,
                     content.ResourcesDir, content.PackageDir, root_ }.Concat(Sizes))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(6));
        await process.WaitForExitAsync(timeout.Token);
        string said = await output + await errors;
        Assert.True(process.ExitCode == 0, said);

        var log = File.ReadAllLines(Path.Combine(root_, "game.log"));
        Assert.DoesNotContain(log, l => l.StartsWith("[E]", StringComparison.Ordinal));
        // The battle's view was fitted to each window, and to the full screen.
        foreach (var size in Sizes.Append(Display))
            Assert.Contains(log, l => l.StartsWith($"[I] Battle: view fitted to {size} ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("[I] Window player: full screen True at ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("[I] Battle: defeat on level 1 ", StringComparison.Ordinal));

        // Menu, level select, settings, battle, tower panel, the Photo button's own and the pause menu at
        // each size, the defeat screen once, and five at full screen; no two alike.
        var shots = Directory.GetFiles(Path.Combine(root_, "data", "Pictures", "Tollmire"), "*.png");
        Assert.Equal(Sizes.Length * 7 + 1 + 5, shots.Length);
        Assert.Equal(shots.Length, shots.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))).Distinct().Count());
        Assert.Contains($"window shapes played: {shots.Length} screenshots", said);
    }
}
