using System.Diagnostics;
using KeraLua;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Boot;

namespace Tollmire.Bench;

/// <summary>
/// The demo game played as a player plays it, headless, by autoplay: levels one after the other from
/// the menu, level changes included. Two measures: the longest frames of three levels, with the
/// runtime's collection pauses inside them; and what each level leaves behind, as the live bytes of
/// both heaps after full collections at the end of each level of a longer run going round the levels.
/// </summary>
public static class PlayedLevels
{
    const string BuildOrder = "gun@2,mortar@3+,missile@6+,beam@7,gun@8+,mortar@9,missile@10,beam@1+";

    public readonly record struct FrameFigures(double MaxMs, double P99Ms, double GcPauseMaxMs, int Frames, double MaxMsAtLevelChange);

    /// <summary>The figures of normal play, printed with the battle suite's (and alone as the "play" suite).</summary>
    public static void Quick(QuickReport report)
    {
        var play = Frames(levels: 3);
        report.Figure("play_frame_max_ms", play.MaxMs, "ms");
        report.Figure("play_frame_p99_ms", play.P99Ms, "ms");
        report.Figure("play_level_change_max_ms", play.MaxMsAtLevelChange, "ms");
        report.Figure("play_gc_pause_max_ms", play.GcPauseMaxMs, "ms");
        report.Figure("play_frames", play.Frames, "frames");
        report.Figure("leak_kb_per_level", LeakKbPerLevel(levels: 12, from: 6), "KB");
    }

    /// <summary>The frames of <paramref name="levels"/> levels: the longest, the 99th percentile, the longest collection pause.</summary>
    public static FrameFigures Frames(int levels)
    {
        var times = new List<double>();
        double gcMax = 0, changeMax = 0;
        Play(levels, loop: false, (world, sink) =>
        {
            var pauseBefore = GC.GetTotalPauseDuration();
            int changesBefore = sink.LevelChanges;
            long start = Stopwatch.GetTimestamp();
            world.Step(BattleSuite.Dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            times.Add(ms);
            gcMax = Math.Max(gcMax, (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds);
            if (sink.LevelChanges != changesBefore) changeMax = Math.Max(changeMax, ms);
        });
        // The first frames compile the game's code: a player sees them once, behind the loading screen.
        var played = times.Skip(120).ToArray();
        Array.Sort(played);
        return new FrameFigures(played[^1], played[(int)(played.Length * 0.99)], gcMax, played.Length, changeMax);
    }

    /// <summary>Live kilobytes (Lua and managed) that each level adds, from level <paramref name="from"/> to the last of <paramref name="levels"/>.</summary>
    public static double LeakKbPerLevel(int levels, int from)
    {
        var live = new List<double>();
        Play(levels, loop: true, (world, sink) =>
        {
            int ended = sink.LevelEnds;
            world.Step(BattleSuite.Dt);
            if (sink.LevelEnds != ended) live.Add(LiveKb());
        });
        if (live.Count < levels) throw new InvalidOperationException($"only {live.Count} of {levels} levels ended");
        return (live[levels - 1] - live[from - 1]) / (levels - from);
    }

    static Lua? lua_;

    static double LiveKb()
    {
        var lua = lua_!;
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.GarbageCollector(LuaGC.Collect, 0);
        }
        double luaKb = lua.GarbageCollector(LuaGC.Count, 0) + lua.GarbageCollector(LuaGC.Countb, 0) / 1024.0;
        return luaKb + GC.GetTotalMemory(forceFullCollection: true) / 1024.0;
    }

    static void Play(int levels, bool loop, Action<World, LevelSink> step)
    {
        string root = Directory.CreateTempSubdirectory("tollmire-levels-").FullName;
        var sink = new LevelSink();
        Log.SetSinks(sink);
        void OnStarted(Script.LuaServer server) => lua_ = Lua.FromIntPtr(server.State);
        try
        {
            var builder = new ContentBuilder(Path.Combine(DrawScene.RepositoryRoot(), "content"), Path.Combine(root, "out"));
            builder.Build();
            Folders.Resources = builder.ResourcesDir;
            Folders.Package = builder.PackageDir;
            Folders.Data = Path.Combine(root, "data");
            Directory.CreateDirectory(Folders.Data);
            File.WriteAllText(Path.Combine(Folders.Data, "preferences"),
                $$"""{ "IntPrefs": { "autoplay.levels": {{levels}}, "autoplay.loop": {{(loop ? 1 : 0)}} }, "StrPrefs": { "autoplay.build": "{{BuildOrder}}" } }""");
            // A new world: its game boots afresh, with its own host context.
            var world = new World();
            Game.ScriptsStarted += OnStarted;
            bool quit = false;
            world.QuitRequested += () => quit = true;
            HostStart.OpenFirstScene();
            for (int frames = 0; !quit && frames < levels * 60 * 60 * 20; frames++) step(world, sink);
            if (!quit) throw new InvalidOperationException("autoplay did not finish: " + sink.Last);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            HostContext.Current.Dispose();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Counts level starts and ends without keeping lines; errors and warnings still show.</summary>
    sealed class LevelSink : ILogSink
    {
        public int LevelEnds, LevelChanges;
        public string Last = "";

        public void Write(LogLevel level, string message)
        {
            Last = message;
            if (message.StartsWith("Battle: ", StringComparison.Ordinal) && message.Contains(" on level ", StringComparison.Ordinal)) LevelEnds++;
            if (message.StartsWith("Game: level ", StringComparison.Ordinal)) LevelChanges++;
            if (level != LogLevel.Info) Console.Error.WriteLine((level == LogLevel.Error ? "[E] " : "[W] ") + message);
        }
    }
}
