/*
 * Holds the frame rate legend and the README's row for F3 together: each legend part must appear
 * there with its colour name, and its actual colour must match that name.
 */
using Tollmire.Engine.Desktop.Overlays;

namespace Tollmire.Engine.Desktop.Tests;

public class FrameRateLegendTests
{
    static string ReadmeRow(string key)
    {
        // Climbs from the test binaries' folder to the one holding the solution file, where the
        // README lies.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Single throws if the key has no row or several.
        return File.ReadAllLines(Path.Combine(dir.FullName, "README.md")).Single(l => l.StartsWith($"| {key} |", StringComparison.Ordinal));
    }

    [Fact]
    public void TheReadmeNamesEachPartOfTheGraphAsTheLegendDoesWithItsColour()
    {
        var row = ReadmeRow("F3");
        foreach (var (name, colourName, color) in FrameRateDisplay.Legend)
        {
            Assert.Contains($"{name} ({colourName})", row, StringComparison.Ordinal);
            // The colour is what its name says: the hue of yellow, blue, green, or no hue for grey.
            var (r, g, b) = (color.R, color.G, color.B);
            // Grey passes on channel spread, so (120, 130, 140), spread 20, fits; a colour name
            // without a case here fails.
            bool fits = colourName switch
            {
                "yellow" => r > b + 80 && g > b + 80,
                "blue" => b > r + 80 && b > g,
                "green" => g > r + 80 && g > b + 60,
                "grey" => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 30,
                _ => false,
            };
            Assert.True(fits, $"{name}: ({r}, {g}, {b}) is not {colourName}");
        }
    }
}
