/*
 * Runs Lua code against the bound battle and audio types and reads the outcome back through
 * globals. The constructor feeds the binding lists to the server's binder in their Order before a
 * test runs its script. Where a result comes from a callback, the test steps the world until the
 * global set by that callback appears.
 */
using Tollmire.Engine;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Script;
using Tollmire.Script;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

/// <summary>The battle and audio types as scripts see them through the binding lists.</summary>
public class ScriptSurfaceTests : IDisposable
{
    readonly BattleWorld w_ = new();
    readonly LuaServer server_ = new();

    public ScriptSurfaceTests()
    {
        foreach (var (_, functions) in BindCustom.AllLists().OrderBy(l => l.Order))
            foreach (var bind in functions) bind(server_.Binder);
    }

    public void Dispose()
    {
        server_.Dispose();
        w_.Dispose();
    }

    /// <summary>
    /// DoString reports failure by returning false, so the log's lines are joined into the message
    /// to show the script's error.
    /// </summary>
    void Run(string code) => Assert.True(server_.DoString(code), string.Join("\n", w_.Log.Lines.Select(l => l.Message)));

    [Fact]
    public void ScriptsMakeRecordsAndReadMaps()
    {
        Run("""
            local p = BulletProperty(5, -4, 0.5, 2)
            p.speed = p.speed + p.gravity
            speed = p.speed
            local m = MapData()
            tower = m:GetTowerPos(0)
            looping = Effect.LOOP_TIME
            level = AudioManager.GetVolumeLevel(3)
            AudioManager.SetVolumeLevel(1, 0.5)
            """);
        // 5 + (-4) gives 1, which must arrive as a double; the next two values are converted
        // first, so their numeric type does not matter.
        Assert.Equal(1.0, server_.GetGlobal("speed"));
        Assert.Equal(-1.0, Convert.ToDouble(server_.GetGlobal("looping")));
        Assert.Equal(1.0, Convert.ToDouble(server_.GetGlobal("level")));
        Assert.Equal(0.5f, AudioManager.GetVolumeLevel(1));
    }

    [Fact]
    public void ScriptCallbacksReceiveEffectsAndTheirEvents()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Run("""
            events = {}
            EffectManager.Generate(nil, "fx/a", 0.2, function(e)
                made = e.gid
                e.eventCallBack = function(effect, kind) events[#events + 1] = kind end
            end)
            """);
        w_.StepUntil(() => server_.GetGlobal("made") != null);
        var id = (int)Convert.ToInt64(server_.GetGlobal("made"));
        Assert.NotNull(EffectManager.GetEffect(id));
        // These steps are to outlast the effect's 0.2 seconds, so that its end is reported to the
        // script.
        w_.Step(5);
        Run("count = #events; first = events[1]");
        // Lua integers arrive as long, hence 1L and the cast below. Exactly one event is allowed,
        // so a second report of the end would fail.
        Assert.Equal(1L, server_.GetGlobal("count"));
        Assert.Equal((long)Effect.EffectEventType.FINISHED, server_.GetGlobal("first"));
    }

    [Fact]
    public void ScriptsFireShotsWithHitAndLoadCallbacks()
    {
        ConfigLoads.AddMemoryAsset("bullet/s", new BulletConfig { Name = "s" });
        var unit = new SceneObject("unit").AddComponent<EntityMovement>();
        server_.SetGlobal("unit", unit);
        // The callback compares the transform it receives with this global, so hit is true only if
        // both count as equal in Lua.
        server_.SetGlobal("target", unit.Transform);
        Run("""
            EffectManager.GenerateBullet("bullet/s", nil, Tollmire.Engine.Vector3(0, 0, 0), Tollmire.Engine.Vector3(1, 0, 0), BulletProperty(1, 0, 0, 0),
                function(id, t) hit = t == target end, target, function(b) fired = b.resPath end)
            """);
        w_.StepUntil(() => server_.GetGlobal("fired") != null);
        Assert.Equal("bullet/s", server_.GetGlobal("fired"));
        // No step is taken after fired appears, so the hit callback must have run by then as well.
        Assert.Equal(true, server_.GetGlobal("hit"));
    }
}
