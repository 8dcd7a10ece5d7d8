using System.Diagnostics;
using KeraLua;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host;

namespace Tollmire.Bench;

/// <summary>
/// The demo game itself in stress mode, headless: its own scripts keep 2,000 units walking and 300
/// towers firing (the preferences stress.units and stress.towers). Measures whole frames, host and
/// scripts, once the ramp-up is over and the pools have grown, with the managed bytes of each frame and
/// what Lua allocates in it. Lua's automatic collector is paused while measuring; after each frame an
/// explicit collector step does the work that frame's allocation would have cost, and is timed.
/// </summary>
public static class ScriptedBattle
{
    public const int Units = 2000, Towers = 300;

    public readonly record struct Figures(double FrameMs, double BytesPerFrame, double LuaKbPerFrame, double LuaGcMaxMs);

    public static Figures Measure(int warmupFrames, int frames)
    {
        string root = Directory.CreateTempSubdirectory("tollmire-stress-").FullName;
        var log = new WatchSink();
        Log.SetSinks(log);
        try
        {
            var world = Boot(root);
            Lua? lua = null;
            Game.ScriptsStarted += server => lua = Lua.FromIntPtr(server.State);
            HostStart.OpenFirstScene();
            for (int i = 0; i < 60 * 60 && !log.StressStarted; i++) world.Step(BattleSuite.Dt);
            if (!log.StressStarted || lua == null) throw new InvalidOperationException("the demo did not start its stress mode: " + log.Last);
            for (int i = 0; i < warmupFrames; i++) world.Step(BattleSuite.Dt);
            return MeasureFrames(world, lua, frames);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            ConfigLoads.UseResources();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static World Boot(string root)
    {
        var builder = new ContentBuilder(Path.Combine(DrawScene.RepositoryRoot(), "content"), Path.Combine(root, "out"));
        builder.Build();
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        Folders.Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Folders.Data);
        File.WriteAllText(Path.Combine(Folders.Data, "preferences"),
            $$"""{ "IntPrefs": { "stress.units": {{Units}}, "stress.towers": {{Towers}} } }""");
        ConfigLoads.UseResources();
        EffectManager.ResetForTests();
        AudioManager.ResetForTests();
        return new World();
    }

    static Figures MeasureFrames(World world, Lua lua, int frames)
    {
        GC.Collect();
        lua.GarbageCollector(LuaGC.Collect, 0);
        lua.GarbageCollector(LuaGC.Stop, 0);
        var times = new double[frames];
        double luaKb = 0, gcMax = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            double kb = LuaKb(lua);
            long start = Stopwatch.GetTimestamp();
            world.Step(BattleSuite.Dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double allocated = LuaKb(lua) - kb;
            luaKb += allocated;
            if (allocated <= 0) continue;
            long gcStart = Stopwatch.GetTimestamp();
            lua.GarbageCollector(LuaGC.Step, (int)Math.Ceiling(allocated));
            gcMax = Math.Max(gcMax, Stopwatch.GetElapsedTime(gcStart).TotalMilliseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        lua.GarbageCollector(LuaGC.Restart, 0);
        Array.Sort(times);
        return new Figures(times[frames / 2], (double)bytes / frames, luaKb / frames, gcMax);
    }

    static double LuaKb(Lua lua) => lua.GarbageCollector(LuaGC.Count, 0) + lua.GarbageCollector(LuaGC.Countb, 0) / 1024.0;

    /// <summary>Keeps the game's log out of the figures; errors and warnings still show.</summary>
    sealed class WatchSink : ILogSink
    {
        public bool StressStarted;
        public string Last = "";

        public void Write(LogLevel level, string message)
        {
            Last = message;
            if (message.StartsWith("Battle: stress mode", StringComparison.Ordinal)) StressStarted = true;
            if (level != LogLevel.Info) Console.Error.WriteLine((level == LogLevel.Error ? "[E] " : "[W] ") + message);
        }
    }
}
