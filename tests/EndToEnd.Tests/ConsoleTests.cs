using System.Diagnostics;
using Tollmire.Engine.Assets;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The Lua console of the running game: headless through standard input (lines written to the player,
/// results read back, while a battle runs), and in the window under a virtual display with real key
/// presses (F4, typing, Enter, Up, Tab), with a screenshot of the open console.
/// </summary>
[Collection(RealTimeInput.Name)]
public sealed class ConsoleTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-console-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task StandardInputPokesARunningBattle()
    {
        var data = Path.Combine(root_, "data");
        // Autoplay starts the first level at once and builds a gun, so there is a battle to look at.
        GameProcess.WritePreferences(data, """{ "IntPrefs": { "autoplay.waves": 99 }, "StrPrefs": { "autoplay.build": "gun@1" } }""");
        var content = GameProcess.Content;
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { typeof(PlayerOptions).Assembly.Location, "--headless", "--console", "--frames", "3000",
                     "--data", data, "--resources", content.ResourcesDir, "--package", content.PackageDir })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var changed = new SemaphoreSlim(0);
        process.OutputDataReceived += (_, e) => { if (e.Data == null) return; lock (lines) lines.Add(e.Data); changed.Release(); };
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();

        async Task<string> WaitFor(Func<string, bool> match, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until)
            {
                lock (lines) if (lines.FirstOrDefault(match) is { } found) return found;
                await changed.WaitAsync(TimeSpan.FromMilliseconds(200));
            }
            lock (lines) Assert.Fail($"no {what} in: {string.Join(" | ", lines.TakeLast(8))}");
            return "";
        }

        await WaitFor(l => l.Contains("Battle: wave 1 started", StringComparison.Ordinal), "battle");
        var stdin = process.StandardInput;
        stdin.WriteLine("6 * 7");
        stdin.WriteLine("Tollmire.Engine.SceneObject.Find('UI')");
        stdin.WriteLine("battle = require('game.app').current.battle");
        stdin.WriteLine("battle.gold = 999 battle:AddGold(1) print('wave', battle.wave)");
        stdin.WriteLine("battle.gold");
        stdin.WriteLine("GamePrefs.SetInt('console.poked', 5) return GamePrefs.GetInt('console.poked', 0)");
        stdin.WriteLine("for i = 1, 3 do");
        stdin.WriteLine("  Poked = (Poked or 0) + i");
        stdin.WriteLine("end");
        stdin.WriteLine("{ Poked, name = 'sum' }");
        stdin.WriteLine("nothing.here()");
        stdin.WriteLine("'still here'");
        stdin.Close();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the player did not quit at the end of its input");
        process.WaitForExit();
        string[] said;
        lock (lines) said = [.. lines.Where(l => !l.StartsWith('[') && !l.StartsWith('\t') && !l.StartsWith("stack traceback", StringComparison.Ordinal))];
        Assert.True(process.ExitCode == 0, await errors);
        var answers = said.SkipWhile(l => l != "42").ToArray();
        Assert.Equal(["42", "Tollmire.Engine.SceneObject \"UI\""], answers[..2]);
        Assert.Equal(["wave  1", "1000", "5", "{6, name = \"sum\"}"], answers[2..6]);
        Assert.StartsWith("error: console:1: attempt to index a nil value (global 'nothing')", answers[6], StringComparison.Ordinal);
        Assert.Equal("\"still here\"", answers[7]);
    }

    // F4 opens the console; a line runs with Enter, Up brings it back, Tab completes a name; the last
    // frame, with the console open over the battle, is the screenshot.
    const string Driver = """
        "$PLAYER" --frames 900 --screenshot "$SHOT" --data "$DATA" --resources "$RES" --package "$PKG" > "$OUT" 2>&1 &
        PID=$!
        WID=$(xdotool search --sync --name '^Tollmire$' | head -1)
        for _ in $(seq 200); do grep -q "Battle: wave 1 started" "$OUT" && break; sleep 0.1; done
        hold F4
        xdotool type --delay 60 "Tollmire.Engine.Log.Info('console says ' .. 6 * 7)"
        hold Return
        hold Up
        hold Return
        xdotool type --delay 60 "Tollmire.Engine.Lo"
        hold Tab
        xdotool type --delay 60 ".Info('tab completed')"
        hold Return
        xdotool type --delay 60 "{ 1, 2, gold = 'yes' }"
        hold Return
        xdotool type --delay 60 "XRes.Lo"
        hold Tab
        wait $PID
        """;

    [NeedsVirtualDisplayFact]
    public async Task KeysOpenTheConsoleOverTheGameAndRunLines()
    {
        var content = GameProcess.Content;
        string shot = Path.Combine(root_, "console.png"), data = Path.Combine(root_, "data");
        GameProcess.WritePreferences(data, """{ "IntPrefs": { "autoplay.waves": 99 }, "StrPrefs": {} }""");
        var (exit, driverErrors, log) = await GameProcess.RunDriver(root_, Driver, new Dictionary<string, string>
        {
            ["SHOT"] = shot, ["DATA"] = data, ["RES"] = content.ResourcesDir, ["PKG"] = content.PackageDir,
        });
        Assert.True(exit == 0, $"driver exit {exit}: {driverErrors}\n{log}");
        Assert.DoesNotContain("[E]", log);
        // The line ran twice (Enter, then Up and Enter), and the completed name ran too.
        Assert.Equal(2, log.Split('\n').Count(l => l == "[I] console says 42"));
        Assert.Contains("[I] tab completed", log);
        // While the console was open the game saw none of the typed keys (P would have taken a photo).
        Assert.DoesNotContain("Services: screenshot", log);

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        }
        // The console's header bar at three fifths of the window, its dark panel below, the game above.
        Assert.Equal((24, 52, 40), Pixel(1275, 432 + 12));
        var panel = Pixel(1275, 640);
        Assert.True(panel.R < 30 && panel.G < 40 && panel.B < 40, $"no console panel: {panel}");
        Assert.NotEqual((24, 52, 40), Pixel(1275, 300));
        // Text in its rows: the transcript and the completed line.
        bool Text(int y) => Enumerable.Range(8, 500).Any(x => Pixel(x, y) is var p && p.R > 150 && p.G > 150 && p.B > 150);
        Assert.True(Enumerable.Range(470, 210).Count(Text) > 20, "no text in the console");
    }
}
