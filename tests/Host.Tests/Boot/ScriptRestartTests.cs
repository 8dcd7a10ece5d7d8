using Tollmire.Engine;
using Tollmire.Host.Boot;
using Tollmire.Host.Tests.Resources;
using Tollmire.Script;

namespace Tollmire.Host.Tests.Boot;

/// <summary>The demo game, booted headless, starting its scripts again in the same process.</summary>
public sealed class ScriptRestartTests : IDisposable
{
    readonly TempFolders f_ = TempFolders.ForBoot();
    readonly List<LuaServer> servers_ = [];

    public ScriptRestartTests() => Game.ScriptsStarted += servers_.Add;

    public void Dispose()
    {
        Game.ScriptsStarted -= servers_.Add;
        f_.Dispose();
    }

    int Menus => f_.Infos.Count(l => l == "Screen: mainmenu opened");

    string[] Roots => [.. f_.World.Roots.Where(t => (t.SceneObject.Flags & ObjectFlags.Unlisted) == 0).Select(t => t.SceneObject.Name).Order(StringComparer.Ordinal)];

    [Fact]
    public void TheScriptsStartAgainOnAFreshEngineAndTheGameComesBackAsAtItsFirstStart()
    {
        f_.BuildContent(TempFolders.DemoContent);
        HostStart.OpenFirstScene();
        f_.StepUntil(() => Menus == 1);
        var roots = Roots;
        int screens = f_.World.Find("UI")!.Transform.ChildCount;
        var boot = f_.World.Find("Boot")!;

        Game.RestartScripts();
        Game.RestartScripts();  // a second request before the restart is the same restart
        f_.StepUntil(() => Menus == 2);

        Assert.Single(f_.Infos, l => l == "Game: starting the scripts again");
        Assert.Equal(2, servers_.Count);
        Assert.True(servers_[0].Binder.IsClosed);
        Assert.False(servers_[1].Binder.IsClosed);
        Assert.Same(boot, f_.World.Find("Boot"));
        Assert.Equal(roots, Roots);
        Assert.Equal(screens, f_.World.Find("UI")!.Transform.ChildCount);
        Assert.Equal(2, f_.Infos.Count(l => l == "...Load FAT in Resources..."));
        // The sounds were registered again (a registration left over would be refused with an error).
        Assert.Empty(f_.Errors);
        Assert.Null(Game.BootFailure);
    }
}
