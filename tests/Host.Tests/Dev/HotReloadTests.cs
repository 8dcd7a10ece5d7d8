using Tollmire.Host.Boot;
using Tollmire.Host.Script.Dev;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Dev;

/// <summary>
/// Hot reload, headless: a content folder whose "main" binds a bridge that calls a module's function
/// each frame in three ways (through the module table, a reference kept in a table, and one kept as
/// an upvalue) and hands one of its functions straight to the bridge. Saving the module changes what
/// all four run within a few frames, and the module's state carries on.
/// </summary>
public sealed class HotReloadTests : IDisposable
{
    readonly TempFolders f_ = new();
    readonly string content_;
    readonly string module_;

    public HotReloadTests()
    {
        content_ = Path.Combine(f_.Root, "content");
        Directory.CreateDirectory(Path.Combine(content_, "scripts", "game"));
        module_ = Path.Combine(content_, "scripts", "game", "probe.lua");
        File.WriteAllText(Path.Combine(content_, "scripts", "main.lua"), """
            local probe = require("game.probe")
            local held = probe.Word
            Kept = { word = probe.Word }
            LuaBridgeBase.Bind(LuaBridgeType.Application, Tollmire.Engine.SceneObject("Ticker"), {}, {
              { BridgeFunc.Tick, probe.Tick },
            })
            LuaBridgeBase.Bind(LuaBridgeType.Application, Tollmire.Engine.SceneObject("Words"), {}, {
              { BridgeFunc.Tick, function()
                  Tollmire.Engine.Log.Info("words " .. probe.Word() .. " " .. Kept.word() .. " " .. held())
                end },
            })
            """);
        WriteModule("old", "");
    }

    public void Dispose()
    {
        Game.StartInstead = null;
        f_.Dispose();
    }

    /// <summary>The module: a counter kept in its table and in a local table, a word, and a tick.</summary>
    void WriteModule(string word, string extra)
    {
        File.WriteAllText(module_, $$"""
            local Probe = { ticks = 0 }
            local seen = { n = 0 }
            local function word() return "{{word}}" end
            function Probe.Word() return word() end
            function Probe.Tick()
              Probe.ticks = Probe.ticks + 1
              seen.n = seen.n + 1
              Tollmire.Engine.Log.Info("tick {{word}} " .. Probe.ticks .. " " .. seen.n)
            end
            {{extra}}
            return Probe
            """);
        // A save within the same clock tick must still be seen: the length differs, or the time is moved on.
        File.SetLastWriteTimeUtc(module_, DateTime.UtcNow.AddSeconds(File.Exists(module_) ? 1 : 0));
    }

    string? Last(string prefix) => f_.Infos.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

    static int Ticks(string line) => int.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void ASavedModuleRunsItsNewCodeEverywhereWithinAFewFramesAndABrokenOneKeepsTheOld()
    {
        HotReload.StartWatching(content_);
        HostStart.OpenFirstScene();
        f_.StepUntil(() => Last("words") != null);
        Assert.Equal("words old old old", Last("words"));
        for (int i = 0; i < 5; i++) f_.World.Step(1 / 60f);
        int before = Ticks(Last("tick")!);

        WriteModule("new", "");
        int frames = f_.StepUntil(() => Last("words") == "words new new new" && Last("tick")!.StartsWith("tick new", StringComparison.Ordinal));
        Assert.InRange(frames, 1, (int)(HotReload.PollSeconds * 60) + 2);
        Assert.Contains(f_.Infos, l => l.StartsWith("Hot reload: game.probe reloaded", StringComparison.Ordinal));
        // The state carried on: the module table's counter and the local table's counter both kept counting.
        var tick = Last("tick")!.Split(' ');
        Assert.True(Ticks(Last("tick")!) > before, Last("tick"));
        Assert.Equal(tick[2], tick[3]);

        WriteModule("broken", "this is not Lua");
        for (int i = 0; i < 30; i++) f_.World.Step(1 / 60f);
        Assert.Contains(f_.Errors, e => e.StartsWith("Hot reload: game.probe keeps its old code:", StringComparison.Ordinal) && e.Contains("probe.lua", StringComparison.Ordinal));
        Assert.Equal("words new new new", Last("words"));

        // A module that compiles but fails while it runs keeps its old code too.
        WriteModule("failing", "error(\"failed while loading\")");
        for (int i = 0; i < 30; i++) f_.World.Step(1 / 60f);
        Assert.Contains(f_.Errors, e => e.StartsWith("Hot reload: game.probe keeps its old code:", StringComparison.Ordinal) && e.Contains("failed while loading", StringComparison.Ordinal));
        Assert.Equal("words new new new", Last("words"));

        // A module removed from the folder is only a warning; its old code goes on.
        File.Delete(module_);
        for (int i = 0; i < 30; i++) f_.World.Step(1 / 60f);
        Assert.Equal("words new new new", Last("words"));

        WriteModule("fixed", "");
        f_.StepUntil(() => Last("words") == "words fixed fixed fixed");
        Assert.Equal(2, f_.Errors.Length); // the two failed saves, nothing else
    }

    [Fact]
    public void ASaveThatRunsAwayIsEndedAndTheNextSaveReloadsWhileTheGameGoesOn()
    {
        var limit = Tollmire.Script.ScriptWatchdog.DefaultLimit;
        Tollmire.Script.ScriptWatchdog.DefaultLimit = TimeSpan.FromSeconds(0.5);
        Tollmire.Script.LuaServer? server = null;
        void OnStarted(Tollmire.Script.LuaServer s) => server = s;
        Game.ScriptsStarted += OnStarted;
        try
        {
            HotReload.StartWatching(content_);
            HostStart.OpenFirstScene();
            f_.StepUntil(() => Last("words") != null);
            // The reload's Lua half, which holds the full debug library, is the host's: scripts cannot call it.
            Assert.True(server!.DoString("assert(HotReloadModule == nil and not pcall(debug.getregistry))"));

            WriteModule("stuck", "while true do end");
            for (int i = 0; i < 30; i++) f_.World.Step(1 / 60f);
            Assert.Contains(f_.Errors, e => e.StartsWith("Hot reload: game.probe keeps its old code:", StringComparison.Ordinal));
            Assert.Contains(f_.Errors, e => e.Contains("script ran longer than 0.5 s", StringComparison.Ordinal));
            Assert.Equal("words old old old", Last("words"));

            WriteModule("fixed", "");
            f_.StepUntil(() => Last("words") == "words fixed fixed fixed");
        }
        finally
        {
            Game.ScriptsStarted -= OnStarted;
            Tollmire.Script.ScriptWatchdog.DefaultLimit = limit;
        }
    }
}
