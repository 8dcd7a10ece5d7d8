using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The game's real content, built as the player's build does, played headless: a build order chosen
/// through the preferences, a tower built by a click while the game is paused, one whole wave, then
/// the game quits by itself.
/// </summary>
public sealed class BattleEndToEndTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-e2e-").FullName;
    readonly CaptureLogSink log_ = new();

    public BattleEndToEndTests() => Log.AddSink(log_);

    public void Dispose()
    {
        Log.RemoveSink(log_);
        HostContext.Current.Dispose();
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void AScriptedBuildOrderPlaysAWholeWaveWithoutScriptErrors()
    {
        var builder = GameProcess.Content;
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        Folders.Data = Path.Combine(root_, "data");
        GameProcess.WritePreferences(Folders.Data, """
            { "IntPrefs": { "autoplay.waves": 1 },
              "StrPrefs": { "autoplay.build": "gun@2,mortar@3" } }
            """);

        var world = new World();
        bool quit = false, clicked = false;
        world.QuitRequested += () => quit = true;
        HostStart.OpenFirstScene();
        int frames = 0;
        while (!quit && frames < 60 * 240)
        {
            world.Step(1f / 60);
            frames++;
            if (log_.Contains("Battle: ready:") && !clicked)
            {
                PressKey(world, Key.Space, ref frames); // pause: time stops, building goes on
                clicked = ClickPad(world, new System.Numerics.Vector3(11, 0, 1), ref frames);
                PressKey(world, Key.Space, ref frames);
            }
        }

        var errors = log_.Messages(LogLevel.Error).ToList();
        Assert.Empty(errors);
        Assert.True(quit, "the game did not quit after its wave; last lines: " + string.Join(" | ", log_.Lines.TakeLast(5).Select(l => l.Message)));
        string[] expected =
        [
            "Battle: autoplay builds 2 steps", "Battle: ready:", "Battle: built gun at slot 2",
            "Battle: wave 1 started with 10 units", "Battle: wave 1 cleared", "Battle: autoplay played 1 waves",
        ];
        var infos = log_.Messages(LogLevel.Info).ToList();
        int at = 0;
        foreach (var line in expected)
        {
            int found = infos.FindIndex(at, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(found >= 0, $"missing, or out of order: \"{line}\"");
            at = found;
        }
        Assert.Contains(infos, l => l.StartsWith("Battle: built mortar at slot 3", StringComparison.Ordinal));
        // The click went through the real input path: screen point, camera ray, the pad's collider, pad 6;
        // while the game was paused, and the wave came once it went on.
        int paused = infos.IndexOf("Battle: time stopped; building allowed"), built = infos.IndexOf("Battle: click on pad 6: built");
        int goesOn = infos.IndexOf("Battle: time runs again"), wave = infos.FindIndex(l => l.StartsWith("Battle: wave 1 started", StringComparison.Ordinal));
        Assert.True(paused >= 0 && paused < built && built < goesOn && goesOn < wave, $"paused {paused}, built {built}, going on {goesOn}, wave {wave}");
    }

    /// <summary>Presses and releases a key over two frames, as the window backend reports it.</summary>
    static void PressKey(World world, Key key, ref int frames)
    {
        bool down = true;
        void Press()
        {
            Input.BeginFrame();
            Input.SetKey(key, down);
        }
        world.InputEvents += Press;
        world.Step(1f / 60);
        down = false;
        world.Step(1f / 60);
        world.InputEvents -= Press;
        frames += 2;
    }

    /// <summary>Presses and releases the left button over a ground point, as the window backend reports it.</summary>
    static bool ClickPad(World world, System.Numerics.Vector3 ground, ref int frames)
    {
        var camera = world.Find("Battle Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        var screen = camera.WorldToScreen(ground);
        bool down = false;
        world.InputEvents += Press;
        void Press()
        {
            Input.BeginFrame();
            Input.SetMousePosition(new System.Numerics.Vector2(screen.X, screen.Y));
            Input.SetMouseButton(0, down);
        }
        world.Step(1f / 60); // the pointer arrives over the pad
        down = true;
        world.Step(1f / 60); // pressed
        down = false;
        world.Step(1f / 60); // released
        world.InputEvents -= Press;
        frames += 3;
        return true;
    }
}
