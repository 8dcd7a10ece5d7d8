using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Particles;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;

namespace Tollmire.Bench;

/// <summary>
/// A headless battle: 2,000 units walking map lanes, 300 towers aiming and firing so that about 2,000
/// projectiles are in flight, each with muzzle, flight and impact effects and their particles, and a
/// pooled explosion effect at every hit. Measures the host's frame work (no drawing), once with the
/// pools and once with pooling turned off (clone and destroy every time). Then the demo game's own
/// scripts drive the same numbers (<see cref="ScriptedBattle"/>).
/// </summary>
public static class BattleSuite
{
    public const int Units = 2000;
    public const int Towers = 300;
    /// <summary>The battle ten times bigger, measured beside the first to show how the cost grows.</summary>
    public const int BigUnits = 20_000, BigTowers = 3000;
    public const float Dt = 1f / 60;

    // Each tower fires every 0.2 s and a shot flies for 1 s: 300 × 5 × 1 ≈ 1,500 in flight; homing shots
    // that chase a unit walking away fly longer, so the live count (live_projectiles) is nearer 2,000.
    const float FireInterval = 0.2f;
    const float FlyTime = 1f;

    const string ShotPath = "bench/shot";
    const string BoomPath = "bench/boom";

    /// <summary>Aims at a unit and fires at it on a fixed interval, alternating arcs at its position and homing shots.</summary>
    public sealed class Tower : Component
    {
        public Battle? Battle;
        public int Index;
        float timer_;
        int shots_;
        TowerGunsight? sight_;

        protected override void OnFirstActivation()
        {
            sight_ = GetComponent<TowerGunsight>();
            timer_ = Index % 12 * (FireInterval / 12); // spread the towers over the interval
        }

        protected override void OnFrame()
        {
            timer_ -= World.Delta;
            if (timer_ > 0) return;
            timer_ += FireInterval;
            var battle = Battle!;
            var target = battle.Units[(Index * 7 + shots_++ * 13) % battle.Units.Length].Transform;
            sight_!.Aim(target);
            var from = Transform.Position + new Vector3(0, 2, 0);
            bool arc = (shots_ & 1) == 0;
            var prop = battle.Properties[Index];
            // Homing shots get the speed that covers today's distance in about the flight time.
            prop.speed = MathF.Max(5, Vector3.Distance(from, target.Position) / FlyTime);
            prop.gravity = arc ? 9.8f : 0;
            prop.hitRange = 0.3f;
            prop.flyTime = FlyTime;
            EffectManager.GenerateBullet(ShotPath, Transform, from, target.Position, prop, battle.OnHit, arc ? null : target, null);
        }
    }

    /// <summary>The scene and the objects the towers need, with the cached callbacks.</summary>
    public sealed class Battle
    {
        public World World = null!;
        public EntityMovement[] Units = [];
        public BulletProperty[] Properties = [];
        public Action<int, Transform> OnHit = null!;
        public int Hits;
    }

    public static Battle Make(bool pooling, int units = Units, int towers = Towers)
    {
        var battle = new Battle { World = new World() };
        ConfigLoads.UseMemory();
        // The new world has a fresh host context: its own pool and audio manager.
        var pool = EffectManager.Instance;
        pool.Pooling = pooling;
        pool.objectContainer = new SceneObject("Effects").Transform;

        ConfigLoads.AddMemoryAsset(ShotPath, new BulletConfig
        {
            Name = "shot",
            fireEffectPrefab = Template("muzzle", burst: 4, rate: 0, lifetime: 0.3f, looping: false),
            flyEffectPrefab = Template("trail", burst: 0, rate: 20, lifetime: 0.25f, looping: true),
            hitEffectPrefab = Template("impact", burst: 6, rate: 0, lifetime: 0.4f, looping: false),
        });
        ConfigLoads.AddMemoryAsset(BoomPath, new EffectConfig { Name = "boom", prefab = Template("boom", burst: 8, rate: 0, lifetime: 0.5f, looping: false) });
        bool loaded = false;
        pool.PreloadBulletPrefabs([ShotPath], _ => loaded = true);
        while (!loaded) battle.World.Step(Dt);
        loaded = false;
        pool.PreloadEffectPrefabs([BoomPath], _ => loaded = true);
        while (!loaded) battle.World.Step(Dt);

        battle.OnHit = (id, target) =>
        {
            battle.Hits++;
            EffectManager.Generate(null, target.Position, Quaternion.Identity, BoomPath, 0, null);
        };

        var maps = new MapData[20];
        for (int m = 0; m < maps.Length; m++) maps[m] = new MapData { landLine = Lane(m) };
        battle.Units = new EntityMovement[units];
        for (int i = 0; i < units; i++)
        {
            var unit = new SceneObject($"unit{i}").AddComponent<EntityMovement>();
            unit.speed = 1 + i % 5 * 0.5f;
            var map = maps[i % maps.Length];
            unit.Go(MapLineType.Land, map, e => { if (e == (int)EntityMovement.MoveEvent.Reach) unit.Go(); });
            battle.Units[i] = unit;
        }
        battle.Properties = new BulletProperty[towers];
        for (int i = 0; i < towers; i++)
        {
            battle.Properties[i] = new BulletProperty(25, 0, 0.3f, FlyTime);
            var tower = new SceneObject($"tower{i}");
            tower.Transform.Position = new Vector3(i % 20 * 6 - 60, 0, i / 20 % 15 * 6 - 45);
            tower.AddComponent<TowerGunsight>();
            tower.AddComponent(new Tower { Battle = battle, Index = i });
        }
        return battle;
    }

    static SceneObject Template(string name, int burst, float rate, float lifetime, bool looping)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent(new ParticleEmitter
        {
            Looping = looping, Duration = looping ? 1 : 0.05f, EmitRate = rate, StartLifetime = lifetime, MaxParticles = 16,
            Bursts = burst > 0 ? [new ParticleBurst(0, burst)] : [],
        });
        template.AddComponent(new ParticleRenderer());
        return template;
    }

    /// <summary>A winding lane of 30 points across the field.</summary>
    static List<Vector3> Lane(int seed)
    {
        var lane = new List<Vector3>();
        for (int i = 0; i < 30; i++)
            lane.Add(new Vector3(-70 + i * 5, 0, MathF.Sin(i * 0.4f + seed) * 40 + (seed - 10) * 2));
        return lane;
    }

    /// <summary>Median frame time in milliseconds and bytes allocated per frame over <paramref name="frames"/> frames.</summary>
    public static (double medianMs, double bytesPerFrame, int inFlight) Measure(Battle battle, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) battle.World.Step(Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers(); // the finalizer thread allocates too, and is counted
        var (ms, bytes) = FrameTiming.Steps(battle.World, Dt, frames);
        int inFlight = 0;
        foreach (var root in battle.World.Roots)
            if (root.SceneObject.GetComponent<Bullet>() is { } b && root.SceneObject.ActiveFlag && b.gid > 0) inFlight++;
        return (ms, bytes, inFlight);
    }

    public static void Quick(QuickReport report)
    {
        // Forty seconds of battle first: the pools grow until the largest number of shots alive at once is queued.
        var pooled = Make(pooling: true);
        var (ms, alloc, inFlight) = Measure(pooled, warmup: 2400, frames: 600);
        report.Figure("frame_ms", ms, "ms");
        report.Figure("alloc_per_frame", alloc, "B");
        report.Figure("live_projectiles", inFlight, "projectiles");

        var unpooled = Make(pooling: false);
        var (unpooledMs, _, _) = Measure(unpooled, warmup: 300, frames: 300);
        report.Figure("unpooled_frame_ms", unpooledMs, "ms");
        ConfigLoads.UseResources();

        var scripted = ScriptedBattle.Measure(ScriptedBattle.Units, ScriptedBattle.Towers, warmupFrames: 1200, frames: 600);
        report.Figure("scripted_frame_ms", scripted.FrameMs, "ms");
        report.Figure("scripted_vs_host", scripted.FrameMs / ms, "x");
        // The scripted frame split: its time in the scripts, and the host's own work for the demo's
        // world (models, clips, fewer shots than the host-only battle's), the floor under it.
        report.Figure("scripted_lua_ms", scripted.ScriptMs, "ms");
        report.Figure("scripted_host_part_ms", scripted.HostPartMs, "ms");
        report.Figure("scripted_floor_vs_host", scripted.HostPartMs / ms, "x");
        report.Figure("scripted_alloc", scripted.BytesPerFrame, "B");
        report.Figure("lua_kb_per_frame", scripted.LuaKbPerFrame, "KB");
        report.Figure("lua_gc_max_ms", scripted.LuaGcMaxMs, "ms");
        report.Figure("lua_cycle_frames", scripted.LuaCycleFrames, "frames");
        report.Figure("scripted_warmup_frames", scripted.WarmupFrames, "frames");
        report.Figure("scripted_warmup_quiet_frames", scripted.QuietFramesBefore, "frames");

        // Ten times the battle: the host alone is the floor under the scripted frame.
        var big = Make(pooling: true, BigUnits, BigTowers);
        var (bigMs, _, _) = Measure(big, warmup: 1200, frames: 300);
        report.Figure("host_20k_frame_ms", bigMs, "ms");
        ConfigLoads.UseResources();
        // The ramp-up brings the units in over ten seconds; the frames after it (and five seconds more) are measured.
        var scriptedBig = ScriptedBattle.Measure(ScriptedBattle.BigUnits, ScriptedBattle.BigTowers, warmupFrames: 900, frames: 120,
            quietFrames: 0);
        report.Figure("scripted_20k_frame_ms", scriptedBig.FrameMs, "ms");
        report.Figure("scripted_20k_lua_ms", scriptedBig.ScriptMs, "ms");
        report.Figure("scripted_20k_host_part_ms", scriptedBig.HostPartMs, "ms");
        report.Figure("scripted_20k_warmup_frames", scriptedBig.WarmupFrames, "frames");
        report.Figure("us_per_unit_2k", scripted.FrameMs * 1000 / ScriptedBattle.Units, "us");
        report.Figure("us_per_unit_20k", scriptedBig.FrameMs * 1000 / ScriptedBattle.BigUnits, "us");
        // What grows faster than the crowd: a splash hurts every unit it reaches, so ten times the units on
        // the same lanes are hurt many times as often.
        report.Figure("scripted_hurt_per_frame", scripted.HurtPerFrame, "units");
        report.Figure("scripted_20k_hurt_per_frame", scriptedBig.HurtPerFrame, "units");

        PlayedLevels.Quick(report);
    }
}
