using System.Diagnostics;
using Raylib_cs;
using Tollmire.Engine.Desktop;
using static Raylib_cs.Raylib;
using EngineCamera = Tollmire.Engine.Rendering.Camera;

namespace Tollmire.Bench;

/// <summary>
/// Frames per second of the demo's arena in a 1280×720 window, with 500 units and 75 towers, then with
/// 2,000 units and 300 towers (about 1,500 projectiles in flight), each frame a whole world step and its
/// drawing. Beside them the floor: the same world step, and one frame's triangles drawn by one instanced
/// call per mesh; and the frame with no triangles at all (world step, clear, buffer swap). Needs a
/// display; under a virtual one: xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
public static class DrawSuite
{
    const int Width = 1280, Height = 720;
    const int Frames = 120, Warmup = 5, Rounds = 4;

    public static void Quick(QuickReport report)
    {
        if (!WindowPlayer.HasDisplay())
        {
            Console.Error.WriteLine("draw: no display, skipped; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        string root = Directory.CreateTempSubdirectory("tollmire-draw-").FullName;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, "Tollmire draw bench");
        SetTargetFPS(0);
        try
        {
            var scene = DrawScene.Open(root);
            using var drawer = new SceneDrawer();
            scene.World.Draw = () => drawer.Draw(scene.World);

            Grow(scene, units: 500, towers: 75);
            report.Figure("fps_500", 1000 / FrameMs(scene), "fps");

            Grow(scene, units: 2000, towers: 300);
            using var floor = new DrawFloor();
            floor.Snapshot(scene.World);
            var camera = EngineCamera.Main!;
            Action ours = () => drawer.Draw(scene.World), floorDraw = () => floor.Draw(camera), empty = () => ClearBackground(Raylib_cs.Color.Black);
            var ms = InterleavedFrameMs(scene, ours, floorDraw, empty);
            scene.World.Draw = ours;
            long before = GC.GetAllocatedBytesForCurrentThread();
            FrameMs(scene, Frames / Rounds);
            double allocated = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / (Frames / Rounds + Warmup);
            report.Figure("fps_2000", 1000 / ms[0], "fps");
            report.Figure("drawcalls_2000", drawer.DrawCalls, "calls");
            report.Figure("floor_fps_2000", 1000 / ms[1], "fps");
            report.Figure("floor_drawcalls_2000", floor.DrawCalls, "calls");
            report.Figure("vs_floor", ms[0] / ms[1], "x");
            report.Figure("triangles_2000", floor.Triangles, "triangles");
            report.Figure("empty_fps_2000", 1000 / ms[2], "fps");
            report.Figure("alloc_per_frame_2000", allocated, "B");
            report.Figure("peak_mb", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        }
        finally
        {
            CloseWindow();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Adds units and towers over ten seconds of game time (undrawn), so the units spread along their lanes.</summary>
    static void Grow(DrawScene scene, int units, int towers)
    {
        scene.AddTowers(towers - scene.TowerCount);
        var draw = scene.World.Draw;
        scene.World.Draw = null;
        const int steps = 600;
        int start = scene.UnitCount;
        for (int i = 1; i <= steps; i++)
        {
            scene.AddUnits(start + (units - start) * i / steps - scene.UnitCount);
            scene.World.Step(DrawScene.Dt);
        }
        scene.World.Draw = draw;
    }

    /// <summary>Mean milliseconds of a drawn frame (world step, drawing, buffer swap) after a short warm-up.</summary>
    static double FrameMs(DrawScene scene, int frames = Frames)
    {
        for (int i = 0; i < Warmup; i++) Frame(scene);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Frame(scene);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }

    /// <summary>Mean frame milliseconds of each way of drawing, measured in interleaved rounds so that load bursts on the machine spread over all of them.</summary>
    static double[] InterleavedFrameMs(DrawScene scene, params Action[] draws)
    {
        var total = new double[draws.Length];
        for (int round = 0; round < Rounds; round++)
        {
            for (int d = 0; d < draws.Length; d++)
            {
                scene.World.Draw = draws[d];
                total[d] += FrameMs(scene, Frames / Rounds);
            }
        }
        for (int d = 0; d < draws.Length; d++) total[d] /= Rounds;
        return total;
    }

    static void Frame(DrawScene scene)
    {
        BeginDrawing();
        scene.World.Step(DrawScene.Dt);
        EndDrawing();
    }
}
