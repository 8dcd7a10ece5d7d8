using System.Diagnostics;
using Tollmire.ContentBuild;
using Tollmire.Engine.Assets;

namespace Tollmire.EndToEnd.Tests;

/// <summary>A test that opens a window: it runs under xvfb-run where that is installed, else on the display there is.</summary>
public sealed class DisplayFactAttribute : TheoryAttribute
{
    public DisplayFactAttribute()
    {
        if (GamePlayer.XvfbRun == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: install xvfb (xvfb-run) or set DISPLAY; the drawing was not checked";
    }
}

/// <summary>
/// The demo's first frames (the game's first level, and the user-interface gallery), drawn in a real
/// window with a fixed step so that every run draws the same picture, against screenshots made when
/// every part of every object was a draw call of its own. The frame-rate counter in the bottom-left
/// corner is left out; the rest must match within a small tolerance.
/// </summary>
public sealed class DrawingTests : IDisposable
{
    // A pixel differs when a channel is off by more than this; so few may differ, and the mean must stay small.
    const int ChannelTolerance = 24;
    const double MaxDifferingShare = 0.002;
    const double MaxMeanDifference = 0.5;

    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-draw-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    [InlineData("game", 90, "medium", "arena-frame90.png")]        // the arena, three towers, the HUD and its countdown
    [InlineData("game", 420, "medium", "arena-frame420.png")]      // the first walkers on the road, shots, muzzle flashes and sparks
    [InlineData("game", 420, "high", "arena-frame420-high.png")]   // the same with shadows under the shapes
    [InlineData("--ui-demo", 60, "medium", "ui-gallery-frame60.png")] // every widget: masks, clipping, images, text effects
    public void TheDemoDrawsAsItsReference(string scene, int frames, string quality, string reference)
    {
        var builder = new ContentBuilder(Path.Combine(GamePlayer.RepositoryRoot(), "content"), Path.Combine(root_, "out"));
        builder.Build();
        string shot = Path.Combine(root_, "shot.png"), data = Path.Combine(root_, "data");
        Directory.CreateDirectory(data);
        // Autoplay of five waves starts the first level at once, without the menu, and builds three towers.
        File.WriteAllText(Path.Combine(data, "preferences"), """{ "IntPrefs": { "autoplay.waves": 5 }, "StrPrefs": { "autoplay.build": "gun@1,missile@4,mortar@5" } }""");
        string[] args = ["--resources", builder.ResourcesDir, "--package", builder.PackageDir, "--data", data, "--quality", quality,
            "--fixed-step", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot];
        var (code, output) = GamePlayer.Run(scene == "game" ? args : [scene, .. args]);
        Assert.True(code == 0 && File.Exists(shot), $"the player failed ({code}): {output}");
        Assert.DoesNotContain("[E]", output);

        var expected = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", reference)));
        var actual = PngDecoder.Decode(File.ReadAllBytes(shot));
        var (share, mean) = Compare(expected, actual);
        if (share > MaxDifferingShare || mean > MaxMeanDifference)
        {
            string kept = Path.Combine(Path.GetTempPath(), "tollmire-" + reference);
            File.Copy(shot, kept, overwrite: true);
            Assert.Fail($"{share:P2} of the pixels differ and the mean difference is {mean:0.00}; the picture is at {kept}");
        }
    }

    /// <summary>The share of pixels that differ beyond the tolerance, and the mean difference per channel.</summary>
    static (double share, double mean) Compare(Texture expected, Texture actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        long differing = 0, sum = 0, counted = 0;
        for (int y = 0; y < expected.Height; y++)
        {
            for (int x = 0; x < expected.Width; x++)
            {
                if (x < 104 && y >= expected.Height - 34) continue; // the frame-rate counter
                int i = (y * expected.Width + x) * 4, worst = 0;
                for (int c = 0; c < 3; c++)
                {
                    int d = Math.Abs(expected.Pixels[i + c] - actual.Pixels[i + c]);
                    sum += d;
                    worst = Math.Max(worst, d);
                }
                if (worst > ChannelTolerance) differing++;
                counted++;
            }
        }
        return ((double)differing / counted, (double)sum / (counted * 3));
    }
}

/// <summary>Runs the game's player, built beside the tests, as a process of its own.</summary>
static class GamePlayer
{
    public static readonly string? XvfbRun = Find("xvfb-run");

    public static (int Code, string Output) Run(params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Tollmire.dll");
        var start = new ProcessStartInfo(XvfbRun ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (XvfbRun != null)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(player);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    static string? Find(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
}
