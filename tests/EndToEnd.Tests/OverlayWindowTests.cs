using System.Diagnostics;
using Tollmire.ContentBuild;
using Tollmire.Engine.Assets;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The player in a window under a virtual display (xvfb, which .ci/run installs): the demo with a
/// watched copy of its scripts in which the towers' update fails, so a script error comes every frame.
/// The last frame must show the error banner across the top, and the frame-rate log must hold its lines.
/// </summary>
public sealed class OverlayWindowTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public async Task AScriptErrorShowsAsABannerAndTheFrameRateLogIsWritten()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test needs xvfb-run (apt-get install -y xvfb xauth libgl1-mesa-dri)");
        var content = Path.Combine(RepositoryRoot(), "content");
        var builder = new ContentBuilder(content, Path.Combine(root_, "out"));
        builder.Build();
        var watched = Path.Combine(root_, "watched", "scripts");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "scripts"), "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(watched, Path.GetRelativePath(Path.Combine(content, "scripts"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var towers = Path.Combine(watched, "game", "towers.lua");
        File.WriteAllText(towers, File.ReadAllText(towers).Replace("function Towers.Update(dt)\n", "function Towers.Update(dt)\n  error(\"broken on purpose\")\n"));

        // The game opens on its menu; this preference starts a level at once.
        Directory.CreateDirectory(Path.Combine(root_, "data"));
        File.WriteAllText(Path.Combine(root_, "data", "preferences"), "{ \"IntPrefs\": { \"autoplay.waves\": 5 } }");
        string shot = Path.Combine(root_, "shot.png"), fps = Path.Combine(root_, "fps.txt");
        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Path.Combine(AppContext.BaseDirectory, "Tollmire"),
                     "--frames", "300", "--screenshot", shot, "--fps-log", fps, "--watch", Path.GetDirectoryName(watched)!,
                     "--resources", builder.ResourcesDir, "--package", builder.PackageDir, "--data", Path.Combine(root_, "data") })
            start.ArgumentList.Add(a);
        using var player = Process.Start(start)!;
        var output = player.StandardOutput.ReadToEndAsync();
        var errors = player.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await player.WaitForExitAsync(timeout.Token);
        string text = await output, errorText = await errors;
        Assert.True(player.ExitCode == 0, errorText + text);
        Assert.Contains("broken on purpose", errorText);

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        }
        // The banner's dark red across the top, away from its text; the game below it.
        foreach (var x in new[] { 300, 900, 1200 })
        {
            var (r, g, b) = Pixel(x, 14);
            Assert.True(r > g + 40 && r > b + 40, $"no banner at ({x}, 14): {r},{g},{b}");
        }
        var below = Pixel(640, 500);
        Assert.False(below.R > below.G + 40 && below.R > below.B + 40, "the banner covers the game");

        var lines = File.ReadAllLines(fps);
        Assert.Equal("# second fps min_ms mean_ms max_ms", lines[0]);
        Assert.True(lines.Length >= 3, string.Join("\n", lines));
        Assert.All(lines[1..], l => Assert.Equal(5, l.Split(' ').Length));
    }
}
