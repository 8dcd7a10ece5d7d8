using System.Diagnostics;
using Tollmire.Engine.Assets;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The built-in shape scene (--demo) in a real window under a virtual display: its ground's material
/// repeats a two-by-two checker texture seven by five times over the ground, so a row of the screenshot
/// across the ground crosses many light and dark cells in the texture's two shades, tinted green.
/// Untextured, the ground would be one flat green; textured but not repeated, a row would cross at most
/// one edge.
/// </summary>
public sealed class TexturedShapesUnderXTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-textured-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [NeedsVirtualDisplayFact]
    public void TheGroundShowsItsMaterialsTextureRepeated()
    {
        var shot = Path.Combine(root_, "demo.png");
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Path.Combine(AppContext.BaseDirectory, "Tollmire"),
                     "--demo", "--frames", "10", "--screenshot", shot, "--data", Path.Combine(root_, "data") })
            start.ArgumentList.Add(a);
        using var run = Process.Start(start)!;
        var output = run.StandardOutput.ReadToEndAsync();
        string errors = run.StandardError.ReadToEndAsync().Result;
        Assert.True(run.WaitForExit(60_000), "the demo did not end within a minute");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {errors}\n{output.Result}");

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        const int row = 600; // across the near part of the ground, below every shape
        var greens = Enumerable.Range(0, image.Width).Select(x => (int)image.Pixels[(row * image.Width + x) * 4 + 1]).ToArray();
        int light = greens.Max(), dark = greens.Min();
        Assert.True(light > 100, $"the ground is not drawn at row {row}: brightest green {light}");
        // The cells keep the texture's shades (110 of 255) under the same light and tint.
        Assert.InRange(dark / (double)light, 0.33, 0.53);
        int middle = (light + dark) / 2, edges = 0;
        for (int x = 1; x < greens.Length; x++)
            if ((greens[x - 1] < middle) != (greens[x] < middle)) edges++;
        Assert.True(edges >= 8, $"a row across the ground crosses {edges} cell edges");
        int at = (row * image.Width + Array.IndexOf(greens, light)) * 4;
        Assert.True(image.Pixels[at + 1] > image.Pixels[at] && image.Pixels[at + 1] > image.Pixels[at + 2], "the ground's green tint is lost");
    }
}
