using Tollmire.Host.Boot;
using Tollmire.Host.Script.Dev;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Dev;

/// <summary>
/// What the game shows after each edit of a watched module, edit after edit in one running game: the
/// new file's values where the game left the old ones alone, the game's own changes kept and logged.
/// The module is a small shop: a tower price, a wave list, texts in a local table, a listener made
/// inside a function and held only by the host, and a total the game changes.
/// </summary>
public sealed class HotReloadRuleTests : IDisposable
{
    readonly TempFolders f_ = new();
    readonly string content_;
    readonly string module_;
    string text_ = """
        local Log = Tollmire.Engine.Log
        local Shop = { towers = { gun = { cost = 50 } }, waves = { { "walker", 10 }, { "runner", 4 } }, spent = 0 }
        Shop.panel = Tollmire.Engine.SceneObject("Panel") -- an object the file makes: it stays the one the game uses
        local texts = { title = "Shop" }

        function Shop.Start()
          -- Words that open and close blocks, in a comment: do if function end until
          local object = Tollmire.Engine.SceneObject("Listener" .. [[ function do ]] .. "end'" .. 'repeat "' .. [==[ ]] end ]==])
          LuaBridgeBase.Bind(LuaBridgeType.Application, object, {}, {
            { BridgeFunc.Tick, function() Shop.heard = "old listener" end },
          })
        end

        function Shop.Units()
          local n = 0
          for _, group in ipairs(Shop.waves) do n = n + group[2] end
          return n
        end

        function Shop.Text(key) return texts[key] or "?" end

        function Shop.Show()
          Log.Info(string.format("shows cost=%d units=%d help=%s heard=%s spent=%d panel=%s", Shop.towers.gun.cost, Shop.Units(),
            Shop.Text("help"), tostring(Shop.heard), Shop.spent, Shop.panel.name))
        end

        return Shop
        """;

    public HotReloadRuleTests()
    {
        content_ = Path.Combine(f_.Root, "content");
        Directory.CreateDirectory(Path.Combine(content_, "scripts", "game"));
        module_ = Path.Combine(content_, "scripts", "game", "shop.lua");
        File.WriteAllText(Path.Combine(content_, "scripts", "main.lua"), """
            local shop = require("game.shop")
            shop.Start()
            shop.spent = 25 -- the game's own change
            shop.panel.name = "Game Panel"
            LuaBridgeBase.Bind(LuaBridgeType.Application, Tollmire.Engine.SceneObject("Shows"), {}, {
              { BridgeFunc.Tick, function() shop.Show() end },
            })
            """);
        File.WriteAllText(module_, text_);
    }

    public void Dispose()
    {
        Game.StartInstead = null;
        f_.Dispose();
    }

    string Shows() => f_.Infos.Last(l => l.StartsWith("shows ", StringComparison.Ordinal));

    void Edit(string from, string to)
    {
        Assert.Contains(from, text_, StringComparison.Ordinal);
        text_ = text_.Replace(from, to, StringComparison.Ordinal);
        File.WriteAllText(module_, text_);
        File.SetLastWriteTimeUtc(module_, DateTime.UtcNow.AddSeconds(f_.Infos.Length));
    }

    public static TheoryData<string, string, string, string> Edits => new()
    {
        { "a tower's cost 50 -> 40", "cost = 50", "cost = 40", "cost=40" },
        { "the wave list 14 -> 15 units, a group more", """{ { "walker", 10 }, { "runner", 4 } }""", """{ { "walker", 5 }, { "flyer", 6 }, { "runner", 4 } }""", "units=15" },
        { "the wave list 15 -> 9 units, a group fewer", """{ { "walker", 5 }, { "flyer", 6 }, { "runner", 4 } }""", """{ { "walker", 5 }, { "runner", 4 } }""", "units=9" },
        { "a new key in a local table of texts", """{ title = "Shop" }""", """{ title = "Shop", help = "Tap a pad" }""", "help=Tap a pad" },
        { "a listener's new body", "\"old listener\"", "\"new listener\"", "heard=new listener" },
        { "a value the game changed", "spent = 0", "spent = 5", "spent=25" },
    };

    [Fact]
    public void EachEditShowsItsValueAfterTheReloadAndTheEarlierOnesStay()
    {
        HotReload.StartWatching(content_);
        HostStart.OpenFirstScene();
        f_.StepUntil(() => f_.Infos.Any(l => l.StartsWith("shows ", StringComparison.Ordinal)));
        Assert.Equal("shows cost=50 units=14 help=? heard=old listener spent=25 panel=Game Panel", Shows());

        var shown = new List<string>();
        foreach (var row in Edits)
        {
            var (name, from, to, expected) = ((string)row[0], (string)row[1], (string)row[2], (string)row[3]);
            int reloads = f_.Infos.Count(l => l.StartsWith("Hot reload: game.shop reloaded", StringComparison.Ordinal));
            Edit(from, to);
            f_.StepUntil(() => f_.Infos.Count(l => l.StartsWith("Hot reload: game.shop reloaded", StringComparison.Ordinal)) > reloads);
            for (int i = 0; i < 3; i++) f_.World.Step(1 / 60f);
            shown.RemoveAll(s => s.Split('=')[0] == expected.Split('=')[0]);
            shown.Add(expected);
            foreach (var value in shown) Assert.True(Shows().Contains(value, StringComparison.Ordinal), $"after {name}: {Shows()} lacks {value}");
        }
        Assert.Equal("shows cost=40 units=9 help=Tap a pad heard=new listener spent=25 panel=Game Panel", Shows());
        // Each kept value is logged by name, with what the file says; nothing else was kept.
        var kept = f_.Infos.Where(l => l.StartsWith("Hot reload: game.shop keeps", StringComparison.Ordinal)).Distinct().ToArray();
        Assert.Equal(["Hot reload: game.shop keeps spent = 25 (the game changed it; the file says 0)",
            "Hot reload: game.shop keeps spent = 25 (the game changed it; the file says 5)"], kept);
        Assert.Empty(f_.Errors);
        Assert.Empty(f_.Log.Messages(Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void AListenerThatCannotBeSwappedIsNamedAndTheModulesHookDoesTheRest()
    {
        HotReload.StartWatching(content_);
        HostStart.OpenFirstScene();
        f_.StepUntil(() => f_.Infos.Any(l => l.StartsWith("shows ", StringComparison.Ordinal)));

        // The new body reaches a local of Start that the old listener never captured: compiled on its
        // own, that name would be a global, so the listener keeps its old body and the log says so. The
        // module's hook runs after the swap, given the fields the module had before.
        Edit("""Shop.heard = "old listener" end""", """Shop.heard = "listener of " .. object.name end""");
        Edit("return Shop", """
            function Shop.__reload(old) Log.Info("hooked after spending " .. old.spent .. ", cost now " .. Shop.towers.gun.cost) end
            return Shop
            """);
        Edit("cost = 50", "cost = 45");
        f_.StepUntil(() => f_.Log.Contains("hooked after spending 25, cost now 45"));
        for (int i = 0; i < 3; i++) f_.World.Step(1 / 60f);
        Assert.Contains("heard=old listener", Shows(), StringComparison.Ordinal);
        var warning = Assert.Single(f_.Log.Messages(Engine.Logging.LogLevel.Warning));
        Assert.Equal("Hot reload: game.shop: the function at " + module_ + ":10 keeps its old code: its new body uses object, which it did not capture before", warning);
        Assert.Empty(f_.Errors);
    }
}
