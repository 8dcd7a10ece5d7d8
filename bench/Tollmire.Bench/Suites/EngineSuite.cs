/*
 * Times World.Step on a scene where the components do very little, so that the engine's own cost
 * per object shows. MakeScene serves two callers: Quick, which reports time and allocation and
 * then runs the other engine benches into the same report, and the BenchmarkDotNet class, which
 * times single steps.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tollmire.Engine;

namespace Tollmire.Bench;

/// <summary>Frame cost of the engine core: a headless scene of 1,000 objects, each with a per-frame component.</summary>
public static class EngineSuite
{
    public const int Objects = 1000;

    /// <summary>Turns its object a little each frame, as a typical game component does.</summary>
    public sealed class Turner : Component
    {
        public float Speed = 30f;
        protected override void OnFrame()
        {
            var t = Transform;
            // Speed is in degrees per second: 30 over a 1/60 s frame turns half a degree.
            // Multiplying from the left turns about the parent's Y axis, not the object's own.
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * Time.Delta * MathUtil.DegreesToRadians) * t.LocalRotation;
        }
    }

    public static World MakeScene()
    {
        var world = new World();
        for (int i = 0; i < Objects; i++)
        {
            var obj = new SceneObject($"obj{i}");
            // Rows of 40, the row coming from integer division: object 85 stands at x 5, z 2.
            obj.Transform.Position = new Vector3(i % 40, 0, i / 40);
            obj.AddComponent(new Turner { Speed = 10 + i % 50 });
        }
        return world;
    }

    public static void Quick(QuickReport report)
    {
        var world = MakeScene();
        for (int i = 0; i < 300; i++) world.Step(1f / 60); // warm up: first activations, JIT

        var (ms, bytes) = FrameTiming.Steps(world, 1f / 60, frames: 2000);
        report.Figure("frame_ms", ms, "ms");
        report.Figure("alloc_per_frame", bytes, "B");
        AnimationBench.Quick(report);
        PhysicsBench.Quick(report);
        OverlayBench.Quick(report);
        BootBench.Quick(report);
    }
}

[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    World world_ = null!;

    [GlobalSetup]
    public void Setup()
    {
        world_ = EngineSuite.MakeScene();
        // Steps taken here keep first activations out of the measured frames.
        for (int i = 0; i < 100; i++) world_.Step(1f / 60);
    }

    [Benchmark(Description = "1,000 objects with a per-frame component, one frame")]
    public void Frame() => world_.Step(1f / 60);
}
