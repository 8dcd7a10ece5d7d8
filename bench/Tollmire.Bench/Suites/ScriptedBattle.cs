using System.Diagnostics;
using KeraLua;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Boot;
using Tollmire.Script;

namespace Tollmire.Bench;

/// <summary>
/// The demo game itself in stress mode, headless: its own scripts keep 2,000 units walking and 300
/// towers firing (the preferences stress.units and stress.towers). Measures whole frames, host and
/// scripts, once the ramp-up is over and the pools have grown, with the managed bytes of each frame and
/// what Lua allocates in it. Lua's automatic collector is paused while measuring; after each frame the
/// bench takes the steps the collector would have taken during that frame (one basic step per step
/// size of allocation) and times them, from a cycle that begins with the measure to its end. Each
/// frame is split between the scripts (every call from the host into Lua, the host calls made from
/// there and the collector's steps) and the rest, the host's own work for this world: that rest is
/// the floor under the scripted frame, whatever the scripts do.
/// </summary>
public static class ScriptedBattle
{
    public const int Units = 2000, Towers = 300;
    public const int BigUnits = BattleSuite.BigUnits, BigTowers = BattleSuite.BigTowers;

    /// <param name="FrameMs">The median frame: host, scripts and that frame's collector steps.</param>
    /// <param name="LuaGcMaxMs">The most time the collector took in one frame, over a whole cycle.</param>
    /// <param name="LuaCycleFrames">Frames between two collection cycles at this allocation rate: a cycle
    /// begins when the heap has grown by the collector's pause.</param>
    /// <param name="ScriptMs">The median time of a frame spent in the scripts (collector steps included).</param>
    /// <param name="HostPartMs">The median of each frame less its time in the scripts.</param>
    public readonly record struct Figures(double FrameMs, double BytesPerFrame, double LuaKbPerFrame, double LuaGcMaxMs,
        double LuaCycleFrames, double ScriptMs, double HostPartMs)
    {
        /// <summary>Frames run after the stress mode began and before the measured ones.</summary>
        public int WarmupFrames { get; init; }
        /// <summary>How many frames in a row before the measured ones allocated no managed byte.</summary>
        public int QuietFramesBefore { get; init; }
        /// <summary>Units hurt per measured frame (a splash hurts every unit it reaches): the scripts' work that
        /// grows with the crowd's density, not with its size.</summary>
        public double HurtPerFrame { get; init; }
    }

    /// <summary>
    /// Frames in a row that must allocate no managed byte before the measured frames begin, and the most
    /// frames the warm-up may take to get there. The effect and projectile pools grow until they hold the
    /// most effects and shots ever alive at once; the battle reaches new heights now and then for its
    /// first few minutes (crowds of units dying together as they reach the towers), so a warm-up of a
    /// fixed length would measure whichever growth came after it. The warm-up ends when the pools have
    /// stopped growing for this long, or at the most frames or seconds it may take (a loaded machine
    /// runs fewer frames a second); the figures printed beside the others say how long it took and how
    /// many quiet frames it reached.
    /// </summary>
    public const int QuietFrames = 3000, MaxWarmupFrames = 40_000;
    public const double MaxWarmupSeconds = 90;

    /// <summary>Frames within which the stress mode must have brought all its units in.</summary>
    const int MaxRampFrames = 60 * 60;

    /// <param name="quietFrames">Frames in a row without a managed byte that end the warm-up
    /// (<see cref="QuietFrames"/>); 0 ends it after <paramref name="warmupFrames"/>, for a battle too
    /// big to wait for its pools: its median frame, not its allocation, is what it is measured for.
    /// The warm-up always lasts until all the units are in.</param>
    public static Figures Measure(int units, int towers, int warmupFrames, int frames, int quietFrames = QuietFrames)
    {
        string root = Directory.CreateTempSubdirectory("tollmire-stress-").FullName;
        var log = new WatchSink();
        Log.SetSinks(log);
        Lua? lua = null;
        ScriptWatchdog? calls = null;
        void OnStarted(LuaServer server)
        {
            lua = Lua.FromIntPtr(server.State);
            calls = server.Binder.Watchdog;
        }
        try
        {
            var world = Boot(root, units, towers);
            Game.ScriptsStarted += OnStarted;
            HostStart.OpenFirstScene();
            for (int i = 0; i < 60 * 60 && !log.StressStarted; i++) world.Step(BattleSuite.Dt);
            if (!log.StressStarted || lua == null) throw new InvalidOperationException("the demo did not start its stress mode: " + log.Last);
            var (warmed, quiet) = WarmUp(world, log, warmupFrames, quietFrames);
            return MeasureFrames(world, lua, calls!, frames) with { WarmupFrames = warmed, QuietFramesBefore = quiet };
        }
        finally
        {
            Game.ScriptsStarted -= OnStarted;
            Log.SetSinks(new ConsoleLogSink());
            HostContext.Current.Dispose();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static World Boot(string root, int units, int towers)
    {
        var builder = new ContentBuilder(Path.Combine(DrawScene.RepositoryRoot(), "content"), Path.Combine(root, "out"));
        builder.Build();
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        Folders.Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Folders.Data);
        File.WriteAllText(Path.Combine(Folders.Data, "preferences"),
            $$"""{ "IntPrefs": { "stress.units": {{units}}, "stress.towers": {{towers}} } }""");
        // A new world: its game boots afresh, with its own host context, whatever an earlier battle left.
        return new World();
    }

    /// <summary>
    /// Steps at least <paramref name="minFrames"/> frames and until all the units are in, then until
    /// <paramref name="quietFrames"/> in a row allocate nothing, or <see cref="MaxWarmupFrames"/> frames
    /// or <see cref="MaxWarmupSeconds"/> have passed. Gives the frames stepped and the quiet frames
    /// reached at the end.
    /// </summary>
    static (int Frames, int Quiet) WarmUp(World world, WatchSink log, int minFrames, int quietFrames)
    {
        int frames = 0, quiet = 0;
        long start = Stopwatch.GetTimestamp();
        while (!log.AllIn || frames < minFrames
            || (quiet < quietFrames && frames < MaxWarmupFrames && Stopwatch.GetElapsedTime(start).TotalSeconds < MaxWarmupSeconds))
        {
            if (!log.AllIn && frames >= MaxRampFrames) throw new InvalidOperationException("the stress mode did not bring all its units in: " + log.Last);
            long before = GC.GetTotalAllocatedBytes(precise: true);
            world.Step(BattleSuite.Dt);
            quiet = GC.GetTotalAllocatedBytes(precise: true) == before ? quiet + 1 : 0;
            frames++;
        }
        return (frames, quiet);
    }

    static Figures MeasureFrames(World world, Lua lua, ScriptWatchdog calls, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers(); // the finalizer thread allocates too, and is counted
        lua.GarbageCollector(LuaGC.Collect, 0);
        lua.GarbageCollector(LuaGC.Stop, 0);
        // The forced collections drop what only weak references kept (the host callback of a script
        // function the demo passes on every shot); one frame makes it again, as play would have kept it.
        world.Step(BattleSuite.Dt);
        var times = new double[frames];
        var scriptTimes = new double[frames];
        var hostParts = new double[frames];
        calls.TimesCalls = true;
        double luaKb = 0, gcMax = 0, owed = 0;
        // A cycle begins with the measure, as if the heap had just reached the collector's threshold.
        bool cycleEnded = false;
        double hurtBefore = UnitsHurt(lua);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            double kb = LuaKb(lua);
            long inScripts = calls.ScriptTicks;
            long start = Stopwatch.GetTimestamp();
            world.Step(BattleSuite.Dt);
            double frameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double scriptMs = (calls.ScriptTicks - inScripts) * 1000.0 / Stopwatch.Frequency;
            double allocated = LuaKb(lua) - kb;
            luaKb += allocated;
            // The steps the automatic collector takes during such a frame: one per step size of
            // allocation, each a basic step. Once the cycle is over it rests until the heap has grown
            // by its pause, far beyond this measure.
            double gcMs = 0;
            if (!cycleEnded) owed += allocated * 1024;
            for (; !cycleEnded && owed >= LuaServer.CollectorStepBytes; owed -= LuaServer.CollectorStepBytes) cycleEnded = TimedStep(lua, ref gcMs);
            gcMax = Math.Max(gcMax, gcMs);
            times[i] = frameMs + gcMs;
            scriptTimes[i] = scriptMs + gcMs;
            hostParts[i] = frameMs - scriptMs;
        }
        calls.TimesCalls = false;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        double hurtPerFrame = (UnitsHurt(lua) - hurtBefore) / frames;
        // At a low allocation rate the frames end long before the cycle does: finish it with one step
        // after each further frame, as if every frame allocated a step's worth, so that the closing
        // steps are timed too, with frames changing the heap between steps as they do in play.
        for (int i = 0; !cycleEnded && i < 100_000; i++)
        {
            double stepMs = 0;
            cycleEnded = TimedStep(lua, ref stepMs);
            gcMax = Math.Max(gcMax, stepMs);
            world.Step(BattleSuite.Dt);
        }
        double liveKb = LuaKb(lua);
        lua.GarbageCollector(LuaGC.Restart, 0);
        Array.Sort(times);
        Array.Sort(scriptTimes);
        Array.Sort(hostParts);
        double kbPerFrame = luaKb / frames;
        return new Figures(times[frames / 2], (double)bytes / frames, kbPerFrame, gcMax,
            kbPerFrame > 0 ? liveKb * (LuaServer.CollectorPause - 100) / 100 / kbPerFrame : double.PositiveInfinity,
            scriptTimes[frames / 2], hostParts[frames / 2]) { HurtPerFrame = hurtPerFrame };
    }

    /// <summary>The demo's count of units hurt so far (game.units' hurt), read after the frame code has run.</summary>
    static double UnitsHurt(Lua lua)
    {
        int top = lua.GetTop();
        if (lua.DoString("return package.loaded['game.units'].hurt")) throw new InvalidOperationException("could not read game.units' hurt: " + lua.ToString(-1));
        double hurt = lua.ToNumber(-1);
        lua.SetTop(top);
        return hurt;
    }

    /// <summary>One basic step of the collector, its time added to <paramref name="ms"/>; true when it ended a cycle.</summary>
    static bool TimedStep(Lua lua, ref double ms)
    {
        long start = Stopwatch.GetTimestamp();
        bool ended = lua.GarbageCollector(LuaGC.Step, 0) != 0;
        ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return ended;
    }

    static double LuaKb(Lua lua) => lua.GarbageCollector(LuaGC.Count, 0) + lua.GarbageCollector(LuaGC.Countb, 0) / 1024.0;

    /// <summary>Keeps the game's log out of the figures; errors and warnings still show.</summary>
    sealed class WatchSink : ILogSink
    {
        public bool StressStarted, AllIn;
        public string Last = "";

        public void Write(LogLevel level, string message)
        {
            Last = message;
            if (message.StartsWith("Battle: stress mode: all ", StringComparison.Ordinal)) AllIn = true;
            else if (message.StartsWith("Battle: stress mode", StringComparison.Ordinal)) StressStarted = true;
            if (level != LogLevel.Info) Console.Error.WriteLine((level == LogLevel.Error ? "[E] " : "[W] ") + message);
        }
    }
}
