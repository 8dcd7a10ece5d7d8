using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The game's real content, built as the player's build does, played headless: a build order chosen
/// through the preferences, one whole wave, then the game quits by itself.
/// </summary>
public sealed class BattleEndToEndTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-e2e-").FullName;
    readonly CaptureLogSink log_ = new();

    public BattleEndToEndTests() => Log.AddSink(log_);

    public void Dispose()
    {
        Log.RemoveSink(log_);
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void AScriptedBuildOrderPlaysAWholeWaveWithoutScriptErrors()
    {
        var builder = new ContentBuilder(Path.Combine(RepositoryRoot(), "content"), Path.Combine(root_, "out"));
        builder.Build();
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        Folders.Data = Path.Combine(root_, "data");
        Directory.CreateDirectory(Folders.Data);
        File.WriteAllText(Path.Combine(Folders.Data, "preferences"), """
            { "IntPrefs": { "autoplay.waves": 1 },
              "StrPrefs": { "autoplay.build": "gun@1,beam@4,gun@3" } }
            """);

        var world = new World();
        bool quit = false;
        world.QuitRequested += () => quit = true;
        HostStart.OpenFirstScene();
        int frames = 0;
        while (!quit && frames < 60 * 240)
        {
            world.Step(1f / 60);
            frames++;
        }

        var errors = log_.Messages(LogLevel.Error).ToList();
        Assert.Empty(errors);
        Assert.True(quit, "the game did not quit after its wave; last lines: " + string.Join(" | ", log_.Lines.TakeLast(5).Select(l => l.Message)));
        string[] expected =
        [
            "Battle: autoplay builds 3 towers", "Battle: ready:", "Battle: built gun at slot 1", "Battle: built beam at slot 4",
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
        Assert.Contains(infos, l => l.StartsWith("Battle: built gun at slot 3", StringComparison.Ordinal));
    }
}
