using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Boot;
using Tollmire.Host.Script.Dev;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Dev;

/// <summary>Hot reload of the demo's own battle module while the battle runs, from a copy of its content.</summary>
public sealed class DemoHotReloadTests : IDisposable
{
    readonly TempFolders f_ = TempFolders.ForBoot();

    public void Dispose()
    {
        Game.StartInstead = null;
        f_.Dispose();
    }

    [Fact]
    public void TheRunningBattleTakesAnEditedMethodAndGoesOnWithItsWave()
    {
        var content = TempFolders.DemoContent;
        f_.BuildContent(content);
        var watched = Path.Combine(f_.Root, "watched");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "scripts"), "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(watched, "scripts", Path.GetRelativePath(Path.Combine(content, "scripts"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The game opens on its menu; a scripted run goes straight into the first level's battle.
        Directory.CreateDirectory(f_.Data);
        File.WriteAllText(Path.Combine(f_.Data, "preferences"), """{ "IntPrefs": { "autoplay.waves": 5 }, "StrPrefs": { "autoplay.build": "gun@2,mortar@3,gun@6" } }""");
        HotReload.StartWatching(watched);
        HostStart.OpenFirstScene();
        f_.StepUntil(() => f_.Log.Contains("Battle: wave 1 started"));

        // The battle's log line gets a new wording; the battle object (made by the old code) must use it.
        var battle = Path.Combine(watched, "scripts", "game", "battle.lua");
        File.WriteAllText(battle, File.ReadAllText(battle).Replace("E.Log.Info(\"Battle: \" .. text)", "E.Log.Info(\"Battle (reloaded): \" .. text)"));
        File.SetLastWriteTimeUtc(battle, DateTime.UtcNow.AddSeconds(1));
        f_.StepUntil(() => f_.Log.Contains("Hot reload: game.battle reloaded"));
        f_.StepUntil(() => f_.Log.Contains("Battle (reloaded): wave 1 cleared"));

        Assert.Empty(f_.Errors);
        Assert.DoesNotContain(f_.Infos, l => l.StartsWith("Battle: wave 1 cleared", StringComparison.Ordinal));
        // The wave went on where it was: cleared once, and the battle was not set up again.
        var cleared = f_.Infos.Single(l => l.StartsWith("Battle (reloaded): wave 1 cleared", StringComparison.Ordinal));
        Assert.Matches(@"gold \d+, lives \d+", cleared);
        Assert.DoesNotContain(f_.Infos, l => l.Contains("ready:", StringComparison.Ordinal) && l.StartsWith("Battle (reloaded)", StringComparison.Ordinal));
    }

    [Fact]
    public void SavingEveryModuleUnchangedMidBattleKeepsTheGameGoingWithNoErrorOrStaleCode()
    {
        var content = TempFolders.DemoContent;
        f_.BuildContent(content);
        var watched = Path.Combine(f_.Root, "watched");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "scripts"), "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(watched, "scripts", Path.GetRelativePath(Path.Combine(content, "scripts"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(f_.Data);
        File.WriteAllText(Path.Combine(f_.Data, "preferences"), """{ "IntPrefs": { "autoplay.waves": 5 }, "StrPrefs": { "autoplay.build": "gun@2,mortar@3,gun@6" } }""");
        HotReload.StartWatching(watched);
        HostStart.OpenFirstScene();
        f_.StepUntil(() => f_.Log.Contains("Battle: wave 2 started"));

        var modules = Directory.EnumerateFiles(Path.Combine(watched, "scripts", "game"), "*.lua").ToArray();
        foreach (var file in modules) File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(1));
        f_.StepUntil(() => f_.Log.Contains("Battle: wave 3 started"));

        Assert.Equal(modules.Length, f_.Infos.Count(l => l.StartsWith("Hot reload: game.", StringComparison.Ordinal) && l.Contains(" reloaded, ", StringComparison.Ordinal)));
        Assert.Empty(f_.Errors);
        Assert.DoesNotContain(f_.Log.Messages(Engine.Logging.LogLevel.Warning), w => w.StartsWith("Hot reload", StringComparison.Ordinal));
        // What is kept is the game's state only: values the running battle changed.
        Assert.Contains("Hot reload: game.units keeps count = ", string.Join("\n", f_.Infos), StringComparison.Ordinal);
    }
}
