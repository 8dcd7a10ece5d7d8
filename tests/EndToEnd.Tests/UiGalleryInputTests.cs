using Tollmire.Engine.Assets;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The `--ui-demo` gallery in a real window under a virtual display, driven by real X input events:
/// a name typed into the input field, the third option picked from the dropdown (and from the one
/// whose options copy an authored item), the list's scrollbar dragged, Tab between fields and Enter. Each result is read from the player's log and the last
/// frame's screenshot. Keys and buttons are held for a few frames, as a press and release inside one
/// frame would go unseen.
/// </summary>
[Collection(RealTimeInput.Name)]
public sealed class UiGalleryInputTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-gallery-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    // Window coordinates of the gallery at 1280×720 (its canvas is laid out for that size).
    const string Driver = """
        "$PLAYER" --ui-demo --frames 900 --screenshot "$SHOT" > "$OUT" 2>&1 &
        PID=$!
        WID=$(xdotool search --sync --name '^Tollmire$' | head -1)
        sleep 1.5
        click 282 146
        xdotool type --delay 90 Rowan
        sleep 0.2
        hold Tab
        xdotool type --delay 90 pw
        hold Tab
        xdotool type --delay 90 42
        hold Return
        click 282 290
        click 282 392
        click 1040 490
        click 1040 597
        xdotool mousemove --window "$WID" 916 92; sleep 0.12
        xdotool mousedown 1; sleep 0.12
        for y in $(seq 100 25 350); do xdotool mousemove --window "$WID" 916 "$y"; sleep 0.05; done
        sleep 0.2
        xdotool mouseup 1
        wait $PID
        """;

    [NeedsVirtualDisplayFact]
    public async Task RealKeysAndClicksWorkTheGalleryWidgets()
    {
        var shot = Path.Combine(root_, "gallery.png");
        var (exit, driverErrors, log) = await GameProcess.RunDriver(root_, Driver, new Dictionary<string, string> { ["SHOT"] = shot });
        Assert.True(exit == 0, $"driver exit {exit}: {driverErrors}\n{log}");

        Assert.DoesNotContain("[E]", log);
        Assert.Contains("[Gallery] name = Rowan", log);          // typed, then Tab ended the edit
        Assert.Contains("[Gallery] password = 2 characters", log);
        Assert.Contains("[Gallery] submit age = 42", log);       // Enter in the third field
        Assert.Contains("[Gallery] quality = 2 (High)", log);    // the third option
        Assert.Contains("[Gallery] theme = 2 (Ember)", log);     // the third copy of the authored item, 34 high
        var scrolled = log.Split('\n').Where(l => l.Contains("[Gallery] scroll = ")).Select(l => float.Parse(l.Split("scroll = ")[1][..3], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Contains(scrolled, v => v is >= 0.3f and <= 0.7f); // the bar dragged half way down the list

        // The screenshot shows the bar's handle half way down and no longer at the top.
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(IsAccent(image, 916, 350), "the handle is not where it was dragged");
        Assert.False(IsAccent(image, 916, 80), "the handle is still at the top");
        // The list's cards are cut to its view by the clip mask alone. The cards in use cover more than the
        // view (9 cards of 70 for a view of 560), so one always reaches past its bottom edge at 630; any
        // 15 pixels below that edge would show part of it (cards are 64 high, 6 apart) if it were drawn.
        for (int y = 631; y < 646; y++)
        {
            int at = (y * image.Width + 880) * 4;
            byte r = image.Pixels[at], b = image.Pixels[at + 2];
            Assert.False(r is > 90 and < 170 && b > 110, $"a card is drawn outside its clip mask at y {y}: {r}, {image.Pixels[at + 1]}, {b}");
        }
    }

    /// <summary>True when the pixel is the gallery's accent blue (0.3, 0.55, 0.9).</summary>
    static bool IsAccent(Texture image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        var p = image.Pixels;
        return Math.Abs(p[i] - 77) < 20 && Math.Abs(p[i + 1] - 140) < 20 && Math.Abs(p[i + 2] - 230) < 20;
    }
}
