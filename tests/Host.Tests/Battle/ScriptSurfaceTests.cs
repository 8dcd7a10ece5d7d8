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
        w_.Step(5);
        Run("count = #events; first = events[1]");
        Assert.Equal(1L, server_.GetGlobal("count"));
        Assert.Equal((long)Effect.EffectEventType.FINISHED, server_.GetGlobal("first"));
    }

    [Fact]
    public void ScriptsFireShotsWithHitAndLoadCallbacks()
    {
        ConfigLoads.AddMemoryAsset("bullet/s", new BulletConfig { Name = "s" });
        var unit = new SceneObject("unit").AddComponent<EntityMovement>();
        server_.SetGlobal("unit", unit);
        server_.SetGlobal("target", unit.Transform);
        Run("""
            EffectManager.GenerateBullet("bullet/s", nil, Tollmire.Engine.Vector3(0, 0, 0), Tollmire.Engine.Vector3(1, 0, 0), BulletProperty(1, 0, 0, 0),
                function(id, t) hit = t == target end, target, function(b) fired = b.resPath end)
            """);
        w_.StepUntil(() => server_.GetGlobal("fired") != null);
        Assert.Equal("bullet/s", server_.GetGlobal("fired"));
        Assert.Equal(true, server_.GetGlobal("hit"));
    }

    /// <summary>
    /// One call samples a whole crowd: checked against the unit-by-unit reads it replaces, frame by
    /// frame, while units walk, join and leave the set and keys that are no units sit among them.
    /// </summary>
    [Fact]
    public void SampleAllReadsEveryUnitAsTheOneByOneReadsDo()
    {
        var lane = new List<System.Numerics.Vector3> { new(0, 0, 0), new(10, 0, 3), new(10, 2, 12), new(-4, 0, 12) };
        var map = new MapData { landLine = lane };
        var moves = new List<EntityMovement>();
        for (int i = 0; i < 60; i++)
        {
            var move = new SceneObject("unit" + i).AddComponent<EntityMovement>();
            move.speed = 1 + i % 7 * 0.4f;
            move.Go(MapLineType.Land, map, e => { if (e == (int)EntityMovement.MoveEvent.Reach) move.Go(); });
            moves.Add(move);
        }
        Run("units, all = {}, {}");
        for (int i = 0; i < moves.Count; i++)
        {
            server_.SetGlobal("move", moves[i]);
            Run($"all[{i}] = {{ move = move, position = Tollmire.Engine.Vector3(0, 0, 0), remain = -1, name = {i} }}");
        }
        Run("""
            local readPosition = Tollmire.Engine.Transform.ReadPosition
            count = #all + 1
            plain = {} -- no unit: left alone
            units[plain], units.label, units[7] = true, true, true
            function churn(frame)
              for i = 0, count - 1 do
                if (i * 7 + frame) % 5 == 0 then units[all[i]] = nil else units[all[i]] = true end
              end
            end
            function check(frame)
              EntityMovement.SampleAll(units, "move", "position", "remain")
              local n = 0
              for u in pairs(units) do
                if type(u) == "table" and u.move then
                  n = n + 1
                  local x, y, z = readPosition(u.move.transform)
                  local p = u.position
                  assert(p.x == x and p.y == y and p.z == z, "frame " .. frame .. ": the position of unit " .. u.name)
                  assert(u.remain == u.move.remainDistance, "frame " .. frame .. ": the distance of unit " .. u.name)
                end
              end
              assert(plain.position == nil and plain.remain == nil, "a table that is no unit was written")
              return n
            end
            """);
        for (int frame = 0; frame < 240; frame++)
        {
            Run($"churn({frame})");
            w_.Step();
            Run($"sampled = check({frame})");
            Assert.InRange(Convert.ToInt64(server_.GetGlobal("sampled")), 40, 56);
        }
    }

    [Fact]
    public void SampleAllRefusesWhatIsNoCrowdWithAScriptError()
    {
        var move = new SceneObject("unit").AddComponent<EntityMovement>();
        server_.SetGlobal("move", move);
        Run("""
            local function fails(...)
              local ok, message = pcall(EntityMovement.SampleAll, ...)
              assert(not ok, "no error")
              return message
            end
            noTable = fails(nil, "move", "position", "remain")
            noName = fails({}, "move", 5, "remain")
            local unit = { move = move }
            noVector = fails({ [unit] = true }, "move", "position", "remain")
            -- A set that is its own key, or a unit whose vector is the set, must not be written into.
            local set = {}
            set[set] = true
            EntityMovement.SampleAll(set, "move", "position", "remain")
            selfKey = set.position == nil and set.remain == nil
            local loop = { move = move }
            loop.position = loop
            local crowd = { [loop] = true }
            loop.position = crowd
            intoSet = fails(crowd, "move", "position", "remain")
            """);
        Assert.Contains("bad argument #1", (string)server_.GetGlobal("noTable")!);
        Assert.Contains("bad argument #3", (string)server_.GetGlobal("noName")!);
        Assert.Contains("a unit's position is not a vector table", (string)server_.GetGlobal("noVector")!);
        Assert.Equal(true, server_.GetGlobal("selfKey"));
        Assert.Contains("is not a vector table", (string)server_.GetGlobal("intoSet")!);

        SceneObject.Destroy(move.SceneObject);
        w_.Step();
        Run("""
            local ok, message = pcall(EntityMovement.SampleAll, { [{ move = move, position = Tollmire.Engine.Vector3(0, 0, 0) }] = true }, "move", "position", "remain")
            destroyed = not ok and message
            """);
        Assert.Contains("has been destroyed", server_.GetGlobal("destroyed") as string ?? "(no error)");
    }
}
