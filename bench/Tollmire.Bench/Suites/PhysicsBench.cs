/*
 * Times collider syncing and ray casting separately and reports the median of each, with the
 * managed bytes allocated per frame. Quick builds the scene once, then runs one loop that steps
 * the world, moves the colliders, syncs and casts, in that order. Sync has to stay between the
 * moves and the rays, or the first ray of a frame would pay for it and blur the two figures.
 */
using System.Diagnostics;
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Physics;

namespace Tollmire.Bench;

/// <summary>
/// Ray casts against 2,000 colliders (spheres and boxes) that all move every frame: per frame every
/// collider moves, the query tree catches up once (the first query's sync, timed on its own), then 100
/// rays are cast across the field.
/// </summary>
public static class PhysicsBench
{
    public const int Colliders = 2000;
    const int RaysPerFrame = 100;

    public static void Quick(QuickReport report)
    {
        var world = new World();
        var bodies = new Transform[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var o = new SceneObject($"c{i}");
            o.Transform.Position = Start(i);
            // Rows are 40 wide, an even number, so spheres fill the even columns and boxes the odd
            // ones.
            if (i % 2 == 0) o.AddComponent<SphereCollider>().Radius = 0.4f;
            else o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            bodies[i] = o.Transform;
        }
        var physics = PhysicsWorld.Of(world);
        const int frames = 600;
        var rayTimes = new double[frames];
        var syncTimes = new double[frames];
        int hits = 0;
        long before = 0;
        // Frames -100 to -1 warm up: they do the full work, but the byte count starts at frame 0
        // and their times are skipped, as a negative index would throw.
        for (int f = -100; f < frames; f++)
        {
            if (f == 0) before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60);
            float t = f / 60f;
            // The offset is added to the starting place, not the last position, so a collider
            // never drifts more than 0.5 from it on either axis.
            for (int i = 0; i < Colliders; i++) bodies[i].Position = Start(i) + new Vector3(MathF.Sin(t + i), 0, MathF.Cos(t * 0.7f + i)) * 0.5f;
            long s0 = Stopwatch.GetTimestamp();
            physics.Sync();
            long s1 = Stopwatch.GetTimestamp();
            for (int r = 0; r < RaysPerFrame; r++)
            {
                var origin = new Vector3(-5, 0.2f, r * 0.8f);
                var dir = Vector3.Normalize(new Vector3(1, 0, MathF.Sin(r) * 0.3f));
                if (physics.Raycast(origin, dir, out _, 200)) hits++;
            }
            long s2 = Stopwatch.GetTimestamp();
            if (f < 0) continue;
            syncTimes[f] = Stopwatch.GetElapsedTime(s0, s1).TotalMicroseconds;
            rayTimes[f] = Stopwatch.GetElapsedTime(s1, s2).TotalNanoseconds / RaysPerFrame;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (hits == 0) throw new InvalidOperationException("no ray hit anything: the benchmark measures nothing");
        Array.Sort(rayTimes);
        Array.Sort(syncTimes);
        report.Figure("raycast_ns", rayTimes[frames / 2], "ns");
        report.Figure("physics_sync_us", syncTimes[frames / 2], "us");
        report.Figure("physics_alloc_per_frame", (double)allocated / frames, "B");
    }

    /// <summary>A field of 40 × 50 places one unit apart.</summary>
    static Vector3 Start(int i) => new(i % 40, 0, i / 40);
}
