using System.Diagnostics;
using Raylib_cs;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Desktop;
using Tollmire.Engine.Desktop.Overlays;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Script.Dev;
using static Raylib_cs.Raylib;

namespace Tollmire.Bench;

/// <summary>
/// The developer overlays over the demo battle: the battle runs headless from the real content, and
/// each frame the overlays read their input and draw into a hidden window, their drawing flushed to the
/// backend inside the measured time. Figures: the overlays' time per frame with the log viewer and the
/// frame-rate display both shown, what they allocate per frame, and their time while hidden. The window
/// needs a display; without one the suite runs itself again under xvfb-run when that is installed.
/// </summary>
public static class OverlayBench
{
    const int Warmup = 120, Frames = 600;

    public static void Quick(QuickReport report)
    {
        if (WindowPlayer.HasDisplay()) { Measure(report); return; }
        if (!RunUnderVirtualDisplay()) Console.Error.WriteLine("engine.overlay_frame_ms: needs a display (install xvfb to measure it)");
    }

    /// <summary>Runs the engine suite again under xvfb-run and passes its overlay figures on.</summary>
    static bool RunUnderVirtualDisplay()
    {
        var exe = Environment.ProcessPath;
        if (exe == null || !File.Exists("/usr/bin/xvfb-run")) return false;
        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", exe }) start.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(typeof(OverlayBench).Assembly.Location);
        foreach (var a in new[] { "--quick", "engine" }) start.ArgumentList.Add(a);
        using var child = Process.Start(start);
        if (child == null) return false;
        string? line;
        bool any = false;
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("engine.overlay_", StringComparison.Ordinal)) { Console.WriteLine(line); any = true; }
        child.WaitForExit();
        return any;
    }

    static void Measure(QuickReport report)
    {
        var root = Directory.CreateTempSubdirectory("tollmire-bench-overlay-").FullName;
        var quiet = new CaptureLogSink();
        Log.SetSinks(quiet, RecentLog.Shared);
        try
        {
            var world = StartBattle(root, quiet);
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.HiddenWindow);
            InitWindow(1280, 720, "overlay bench");
            try
            {
                var overlays = new DeveloperOverlays(world, RecentLog.Shared, () => 0);
                overlays.Log.Toggle();
                overlays.FrameRate.Toggle();
                var (shownMs, shownBytes) = Run(world, overlays);
                overlays.Log.Toggle();
                overlays.FrameRate.Toggle();
                var (hiddenMs, _) = Run(world, overlays);
                report.Figure("overlay_frame_ms", shownMs, "ms");
                report.Figure("overlay_alloc_per_frame", shownBytes, "B");
                report.Figure("overlay_hidden_frame_ms", hiddenMs, "ms");
            }
            finally { CloseWindow(); }
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The demo game, built from content/ as the player's build does, up to its first wave.</summary>
    static World StartBattle(string root, CaptureLogSink log)
    {
        var builder = new ContentBuilder(Path.Combine(RepositoryRoot(), "content"), Path.Combine(root, "out"));
        builder.Build();
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        Folders.Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Folders.Data);
        // Autoplay starts the first level at once instead of waiting in the menu.
        File.WriteAllText(Path.Combine(Folders.Data, "preferences"), """{ "IntPrefs": { "autoplay.waves": 99 }, "StrPrefs": {} }""");
        var world = new World();
        ScriptDevTools.Install(null);
        HostStart.OpenFirstScene();
        for (int i = 0; i < 60 * 30 && !log.Contains("Battle: wave 1 started"); i++) world.Step(1f / 60);
        if (!log.Contains("Battle: wave 1 started")) throw new InvalidOperationException("the demo battle did not start its first wave");
        return world;
    }

    /// <summary>Median overlay time per frame and bytes allocated per frame by the overlays.</summary>
    static (double Ms, double Bytes) Run(World world, DeveloperOverlays overlays)
    {
        var times = new double[Frames];
        long bytes = 0;
        for (int i = 0; i < Warmup + Frames; i++)
        {
            world.Step(1f / 60);
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            overlays.ReadInput();
            overlays.Draw();
            Rlgl.DrawRenderBatchActive();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            EndDrawing();
            if (i < Warmup) continue;
            times[i - Warmup] = ms;
            bytes += allocated;
        }
        Array.Sort(times);
        return (times[Frames / 2], (double)bytes / Frames);
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
