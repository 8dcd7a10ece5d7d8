using Tollmire.Engine.Assets;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The developer overlays in the player's window under a virtual display: the error banner of a script
/// error (from a watched copy of the demo's scripts whose towers' update fails every frame) with the
/// frame-rate log, and the log viewer and frame-rate display opened with real key presses.
/// </summary>
[Collection(RealTimeInput.Name)]
public sealed class OverlayWindowTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [NeedsVirtualDisplayFact]
    public async Task AScriptErrorShowsAsABannerAndTheFrameRateLogIsWritten()
    {
        var content = Path.Combine(GameProcess.RepositoryRoot(), "content");
        var builder = GameProcess.Content;
        var watched = Path.Combine(root_, "watched", "scripts");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "scripts"), "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(watched, Path.GetRelativePath(Path.Combine(content, "scripts"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var towers = Path.Combine(watched, "game", "towers.lua");
        File.WriteAllText(towers, File.ReadAllText(towers).Replace("function Towers.Update(dt)\n", "function Towers.Update(dt)\n  error(\"broken on purpose\")\n"));

        // Autoplay starts the first level at once, so the towers' update runs.
        GameProcess.WritePreferences(Path.Combine(root_, "data"), """{ "IntPrefs": { "autoplay.waves": 99 }, "StrPrefs": {} }""");
        string shot = Path.Combine(root_, "shot.png"), fps = Path.Combine(root_, "fps.txt");
        var (exit, text, errorText) = await GameProcess.RunUnderVirtualDisplay([GameProcess.Player,
            "--frames", "300", "--screenshot", shot, "--fps-log", fps, "--watch", Path.GetDirectoryName(watched)!,
            "--resources", builder.ResourcesDir, "--package", builder.PackageDir, "--data", Path.Combine(root_, "data")]);
        Assert.True(exit == 0, errorText + text);
        Assert.Contains("broken on purpose", errorText);

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        (int R, int G, int B) Pixel(int x, int y) => PixelOf(image, x, y);
        // The banner's dark red across the window below the game's top bar (52 rows of 720), away from its
        // text; the bar itself and the game below the banner stay in view.
        foreach (var x in new[] { 300, 900, 1200 })
        {
            var (r, g, b) = Pixel(x, 64);
            Assert.True(r > g + 40 && r > b + 40, $"no banner at ({x}, 64): {r},{g},{b}");
            var bar = Pixel(x, 20);
            Assert.False(bar.R > bar.G + 40 && bar.R > bar.B + 40, $"the banner covers the top bar at ({x}, 20): {bar}");
        }
        var below = Pixel(640, 500);
        Assert.False(below.R > below.G + 40 && below.R > below.B + 40, "the banner covers the game");

        var lines = File.ReadAllLines(fps);
        Assert.Equal("# second fps min_ms mean_ms max_ms", lines[0]);
        Assert.True(lines.Length >= 3, string.Join("\n", lines));
        Assert.All(lines[1..], l => Assert.Equal(5, l.Split(' ').Length));
    }

    static (int R, int G, int B) PixelOf(Texture image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    // F3 shows the frame-rate display, F1 opens the log viewer, "loadscene" goes into its filter.
    const string Driver = """
        "$PLAYER" --frames 480 --screenshot "$SHOT" --data "$DATA" --resources "$RES" --package "$PKG" > "$OUT" 2>&1 &
        PID=$!
        WID=$(xdotool search --sync --name '^Tollmire$' | head -1)
        sleep 5
        hold F3
        hold F1
        xdotool type --delay 120 loadscene
        sleep 0.3
        wait $PID
        """;

    [NeedsVirtualDisplayFact]
    public async Task KeysOpenTheLogViewerWithATypedFilterAndTheFrameRateDisplay()
    {
        var builder = GameProcess.Content;
        string shot = Path.Combine(root_, "overlays.png");
        var (exit, driverErrors, log) = await GameProcess.RunDriver(root_, Driver, new Dictionary<string, string>
        {
            ["SHOT"] = shot, ["DATA"] = Path.Combine(root_, "data"), ["RES"] = builder.ResourcesDir, ["PKG"] = builder.PackageDir,
        });
        Assert.True(exit == 0, $"driver exit {exit}: {driverErrors}\n{log}");
        Assert.DoesNotContain("[E]", log);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        // The log viewer's header bar across the top left, in its own opaque colour.
        Assert.Equal((30, 36, 52), PixelOf(image, 775, 28));
        // The typed filter leaves the three lines of the scene load: text in the first rows, none further down.
        bool Text(int row) => Enumerable.Range(8, 400).Any(x =>
        {
            var p = PixelOf(image, x, Engine.Desktop.Overlays.LogViewer.Top + row * Engine.Desktop.Overlays.LogViewer.RowHeight + 8);
            return p.R > 150 && p.G > 150 && p.B > 150;
        });
        Assert.True(Text(0) && Text(1) && Text(2), "no rows of log lines");
        Assert.False(Enumerable.Range(4, 8).Any(Text), "the filter did not narrow the rows");
        // The frame-rate display's dark panel in the top-right corner, beside the viewer.
        var panel = PixelOf(image, 1266, 190);
        Assert.True(panel.R < 50 && panel.G < 50 && panel.B < 60, $"no frame-rate display: {panel}");
        // The viewer's panel ends at three fifths of the window; the game shows below it.
        var game = PixelOf(image, 640, 560);
        Assert.NotEqual((30, 36, 52), game);
    }
}
