using System.Text.Json;
using Tollmire.Host.Boot;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// A script's os.exit in the real player: the game quits at the end of that frame as when its window
/// closes (the Quit and Destroy slots run, the preferences the Quit slot saves are on disk), with the
/// documented exit code, instead of the process ending under the game.
/// </summary>
public sealed class ScriptExitTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-exit-").FullName;

    public void Dispose() => Directory.Delete(root_, recursive: true);

    const string Main = """
        local E = Tollmire.Engine
        local frames = 0
        LuaBridgeBase.Bind(LuaBridgeType.Application, E.SceneObject("quitter"), {}, {
          { BridgeFunc.Tick, function()
              frames = frames + 1
              if frames == 3 then CALL; E.Log.Info("os.exit returned") end
            end },
          { BridgeFunc.Quit, function() GamePrefs.SetInt("quit.frames", frames); GamePrefs.Save() end },
          { BridgeFunc.Destroy, function() E.Log.Info("destroyed after " .. frames .. " frames") end },
        })
        """;

    [Theory]
    [InlineData("os.exit(7)", 5)]
    [InlineData("os.exit(false)", 5)]
    [InlineData("os.exit(true)", 0)]
    public void OsExitQuitsAtTheEndOfTheFrameWithTheDocumentedCode(string call, int code)
    {
        string resources = Path.Combine(root_, "resources"), data = Path.Combine(root_, "data"), package = Path.Combine(root_, "package");
        string main = Path.Combine(resources, Game.ScriptFileName("main") + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        Directory.CreateDirectory(package);
        File.WriteAllText(main, Main.Replace("CALL", call));

        var run = GameProcess.RunPlayer(data, ["--headless", "--frames", "600", "--data", data, "--resources", resources, "--package", package]);

        Assert.True(run.ExitCode == code, $"exit {run.ExitCode}: {run.Tail}");
        Assert.Empty(run.Errors);
        Assert.Contains("os.exit returned", run.Infos);
        Assert.Contains("destroyed after 3 frames", run.Infos);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences")));
        Assert.Equal(3, prefs.RootElement.GetProperty("IntPrefs").GetProperty("quit.frames").GetInt32());
    }
}
