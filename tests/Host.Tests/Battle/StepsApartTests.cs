using System.Collections.Concurrent;
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Animation;
using Tollmire.Engine.Particles;
using Tollmire.Host.Battle;

namespace Tollmire.Host.Tests.Battle;

/// <summary>
/// Steps that run apart give the same frames on one thread as on all of the machine's cores. Two worlds
/// play the same battle in lockstep, one with parallelism 1 and one with every core: units walking
/// lanes with teleports (every eighth under another unit, so that its steps run on the main thread),
/// restarted at the lane's end by a callback that sets the unit's speed by the order the callbacks
/// arrive in; a walk clip per unit, at its own speed, whose event sets the unit's turning speed by the
/// same order; and a trail emitter per unit. After every frame every unit's position and rotation, its
/// pose and its particles must be the same, bit for bit, in both worlds.
/// </summary>
public class StepsApartTests
{
    const int Units = 1500, Frames = 900;
    const float Dt = 1 / 30f;

    sealed class Battle
    {
        public readonly World World = new();
        public readonly List<EntityMovement> Units = [];
        public readonly List<Transform> Bodies = [];
        public readonly List<ParticleEmitter> Trails = [];
        public int Order; // grows with every callback and clip event, in the order they arrive
    }

    /// <summary>Counts the threads that ran steps apart in a frame.</summary>
    sealed class ThreadWitness(ConcurrentDictionary<int, bool> seen) : Component, IStepApart
    {
        ApartPass IStepApart.Pass => ApartPass.Motion;

        bool IStepApart.TryStepApart()
        {
            seen[Environment.CurrentManagedThreadId] = true;
            return true;
        }
    }

    static readonly AnimationClip Walk = new(
        [new ClipCurve("Body", AnimatedProperty.PositionY, new Curve([new Keyframe(0, 0.5f), new Keyframe(0.5f, 0.8f), new Keyframe(1, 0.5f)]))],
        [new ClipEvent(0.5f, "OnStep", null)], length: 1, wrap: WrapMode.Loop);

    static Battle Make(int parallelism, ConcurrentDictionary<int, bool>? seen)
    {
        var b = new Battle();
        b.World.Parallelism = parallelism;
        var maps = new MapData[12];
        for (int m = 0; m < maps.Length; m++) maps[m] = new MapData { landLine = Lane(m) };
        for (int i = 0; i < Units; i++)
        {
            var o = new SceneObject(b.World, "unit" + i);
            if (i % 8 == 7) o.Transform.SetParent(b.Units[i - 1].Transform, keepWorldPose: false);
            var body = new SceneObject(b.World, "Body").Transform;
            body.SetParent(o.Transform, keepWorldPose: false);
            var trail = new SceneObject(b.World, "Trail");
            trail.Transform.SetParent(o.Transform, keepWorldPose: false);
            b.Trails.Add(trail.AddComponent(new ParticleEmitter
            {
                Looping = true, Duration = 1, EmitRate = 12, StartLifetime = 0.5f, MaxParticles = 8, SpreadAngle = 0, StartSpeed = 1, Gravity = 2,
            }));
            var move = o.AddComponent<EntityMovement>();
            move.speed = 1.5f + i % 5 * 0.5f;
            move.Go(MapLineType.Land, maps[i % maps.Length], e =>
            {
                if (e != (int)EntityMovement.MoveEvent.Reach) return;
                b.Order++;
                move.speed = 1 + b.Order % 7 * 0.25f;
                move.Go();
            });
            var player = o.AddComponent<ClipPlayer>();
            player.AddClip(Walk).Speed = 0.5f + i % 4 * 0.25f;
            player.EventReached += (_, _) => move.turnSpeed = 3 + ++b.Order % 5;
            b.Units.Add(move);
            b.Bodies.Add(body);
        }
        if (seen != null)
            for (int i = 0; i < 300; i++) new SceneObject(b.World, "witness" + i).AddComponent(new ThreadWitness(seen));
        return b;
    }

    /// <summary>Nine points 5 apart, winding; every fourth lane has a teleport marker half a second long in the middle.</summary>
    static List<Vector3> Lane(int seed)
    {
        var lane = new List<Vector3>();
        for (int i = 0; i < 9; i++)
        {
            lane.Add(new Vector3(-20 + i * 5, 0, MathF.Sin(i * 0.7f + seed) * 6 + seed));
            if (seed % 4 == 0 && i == 4) lane.Add(new Vector3(150, 0.5f, seed));
        }
        return lane;
    }

    [Fact]
    public void OneThreadAndEveryCorePlayTheSameFrames()
    {
        var seen = new ConcurrentDictionary<int, bool>();
        var one = Make(1, null);
        var all = Make(Environment.ProcessorCount, seen);
        bool spread = false;
        for (int frame = 1; frame <= Frames; frame++)
        {
            one.World.Step(Dt);
            seen.Clear();
            all.World.Step(Dt);
            spread |= seen.Count > 1;
            for (int i = 0; i < Units; i++)
            {
                var a = one.Units[i].Transform;
                var b = all.Units[i].Transform;
                Assert.True(a.Position == b.Position && a.Rotation == b.Rotation,
                    $"frame {frame}, unit {i}: {a.Position} {a.Rotation} on one thread, {b.Position} {b.Rotation} on {Environment.ProcessorCount}");
                Assert.True(one.Bodies[i].LocalPosition == all.Bodies[i].LocalPosition, $"frame {frame}, unit {i}: the poses differ");
                Assert.True(one.Trails[i].Particles.SequenceEqual(all.Trails[i].Particles), $"frame {frame}, unit {i}: the particles differ");
            }
            Assert.Equal(one.Order, all.Order);
        }
        // The battle did what it is there for: units reached their ends, clips fired, particles flew.
        Assert.True(one.Order > Units, $"only {one.Order} callbacks and clip events");
        Assert.True(one.Trails.Sum(t => t.ParticleCount) > Units);
        Assert.True(Environment.ProcessorCount == 1 || spread, "no frame ran its steps apart on more than one thread");
    }

    /// <summary>
    /// Shots in flight run apart too: the same battle of walking units and towers firing homing and
    /// arcing shots through the pool, played once on one thread and once on every core, must land every
    /// hit in the same frame and order and leave every unit and every shot in the same place each frame.
    /// </summary>
    [Fact]
    public void ShotsLandAlikeOnOneThreadAndOnEveryCore()
    {
        var one = PlayShots(1);
        var all = PlayShots(Environment.ProcessorCount);
        Assert.True(one.Hits.Count > 2000, $"only {one.Hits.Count} hits");
        Assert.Equal(one.Hits, all.Hits);
        Assert.Equal(one.Frames.Count, all.Frames.Count);
        for (int f = 0; f < one.Frames.Count; f++)
            Assert.True(one.Frames[f].SequenceEqual(all.Frames[f]), $"frame {f + 1}: the units or shots stand elsewhere");
    }

    static (List<string> Hits, List<Vector3[]> Frames) PlayShots(int parallelism)
    {
        using var w = new BattleWorld();
        w.World.Parallelism = parallelism;
        const string path = "bullet/apart";
        ConfigLoads.AddMemoryAsset(path, new BulletConfig
        {
            Name = "apart",
            fireEffectPrefab = BattleWorld.EffectTemplate("muzzle", lifetime: 0.1f),
            flyEffectPrefab = BattleWorld.EffectTemplate("trail"),
            hitEffectPrefab = BattleWorld.EffectTemplate("impact", lifetime: 0.3f),
        });
        w.Pool.PreloadBulletPrefabs([path], null);
        w.Step(2);

        var maps = new MapData[8];
        for (int m = 0; m < maps.Length; m++) maps[m] = new MapData { landLine = Lane(m) };
        var units = new List<EntityMovement>();
        for (int i = 0; i < 1200; i++)
        {
            var move = new SceneObject("unit" + i).AddComponent<EntityMovement>();
            move.speed = 1.5f + i % 5 * 0.5f;
            move.Go(MapLineType.Land, maps[i % maps.Length], e => { if (e == (int)EntityMovement.MoveEvent.Reach) move.Go(); });
            units.Add(move);
        }
        var towers = new List<Transform>();
        for (int i = 0; i < 120; i++)
        {
            var tower = new SceneObject("tower" + i).Transform;
            tower.Position = new Vector3(i % 12 * 4 - 22, 0, i / 12 * 2 - 6);
            towers.Add(tower);
        }

        var hits = new List<string>();
        var frames = new List<Vector3[]>();
        int shots = 0;
        for (int frame = 1; frame <= 400; frame++)
        {
            for (int i = frame % 3; i < towers.Count; i += 3)
            {
                var target = units[(i * 7 + shots * 13) % units.Count].Transform;
                bool homing = shots++ % 2 == 0;
                var from = towers[i].Position + new Vector3(0, 2, 0);
                var prop = homing ? new BulletProperty(12, 0, 0.3f, 1) : new BulletProperty(0, 9.8f, 0.3f, 1);
                EffectManager.GenerateBullet(path, towers[i], from, target.Position, prop,
                    (id, t) => hits.Add($"{w.World.FrameCount}:{id}:{t.SceneObject.Name}"), homing ? target : null, null);
            }
            w.World.Step(Dt);
            var placed = new List<Vector3>();
            foreach (var u in units) placed.Add(u.Transform.Position);
            foreach (var root in w.World.Roots)
                if (root.SceneObject.ActiveInTree && root.SceneObject.GetComponent<Bullet>() != null) placed.Add(root.Position);
            frames.Add([.. placed]);
        }
        return (hits, frames);
    }
}
