using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Audio;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Script;
using Xunit.Abstractions;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Many levels played one after the other in one process, by autoplay going round the levels: what a
/// finished level leaves must be collectable, so the live memory after the last level is what it was
/// after the first few. Measured at the same moment of each level (its end), after full collections of
/// both heaps, with the references the host dropped handed back to Lua in between.
/// </summary>
public sealed class LevelMemoryTests(ITestOutputHelper output) : IDisposable
{
    const int Levels = 30;
    // The first round through the levels grows the pools and the game's tables to the largest level's
    // needs (about 6 % of the Lua heap); from the second round on, a level that leaks shows as growth.
    // What is alive at a level's end differs by a few per cent from level to level (shots and effects
    // in flight), so two rounds of levels are averaged: levels 4-9 against the last six.
    const int Window = 6, BaselineFrom = 4;
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-memory-").FullName;
    readonly CountingSink log_ = new();

    public void Dispose()
    {
        Log.RemoveSink(log_);
        HostContext.Current.Dispose();
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ThirtyLevelsInOneProcessLeaveTheLiveMemoryOfTheThird()
    {
        Log.AddSink(log_);
        var builder = GameProcess.Content;
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        Folders.Data = Path.Combine(root_, "data");
        GameProcess.WritePreferences(Folders.Data, $$"""
            { "IntPrefs": { "autoplay.levels": {{Levels}}, "autoplay.loop": 1 },
              "StrPrefs": { "autoplay.build": "gun@2,mortar@3+,missile@6+,beam@7,gun@8+,mortar@9,missile@10,beam@1+" } }
            """);

        LuaServer? server = null;
        void OnStarted(LuaServer s) => server = s;
        var world = new World();
        Game.ScriptsStarted += OnStarted;
        bool quit = false;
        world.QuitRequested += () => quit = true;
        var live = new List<(long Lua, long Managed)>();
        try
        {
            HostStart.OpenFirstScene();
            int ended = 0, frames = 0;
            while (!quit && frames < 60 * 60 * 60 * 2)
            {
                world.Step(1f / 60);
                frames++;
                int now = log_.LevelEnds;
                if (now > ended && server != null)
                {
                    ended = now;
                    live.Add(Measure(server));
                    output.WriteLine($"after level {ended}: Lua {live[^1].Lua / 1024} KB, managed {live[^1].Managed / 1024} KB");
                }
            }
        }
        finally { Game.ScriptsStarted -= OnStarted; }

        Assert.True(log_.FirstError == null, log_.FirstError);
        Assert.True(live.Count == Levels, $"{live.Count} of {Levels} levels ended; last line: {log_.Last}");
        var early = live.Skip(BaselineFrom - 1).Take(Window).ToList();
        var late = live.TakeLast(Window).ToList();
        double luaBase = early.Average(l => l.Lua), luaLast = late.Average(l => l.Lua);
        double managedBase = early.Average(l => l.Managed), managedLast = late.Average(l => l.Managed);
        Assert.True(luaLast <= luaBase * 1.05, $"live Lua memory grew from {luaBase / 1024:0} KB (levels {BaselineFrom}-{BaselineFrom + Window - 1}) to {luaLast / 1024:0} KB (the last {Window})");
        Assert.True(managedLast <= managedBase * 1.05, $"live managed memory grew from {managedBase / 1024:0} KB (levels {BaselineFrom}-{BaselineFrom + Window - 1}) to {managedLast / 1024:0} KB (the last {Window})");
    }

    /// <summary>Counts what the test needs without keeping the lines, which would grow the heap it measures.</summary>
    sealed class CountingSink : ILogSink
    {
        public int LevelEnds;
        public string? FirstError;
        public string? Last;
        readonly object scope_ = Log.FlowScope; // this test's lines only, not those of the tests beside it

        public void Write(LogLevel level, string message)
        {
            if (!Log.IsWrittenIn(scope_)) return;
            Last = message;
            if (level == LogLevel.Error) FirstError ??= message;
            if (level == LogLevel.Info && message.StartsWith("Battle: ", StringComparison.Ordinal) && message.Contains(" on level ", StringComparison.Ordinal))
                Interlocked.Increment(ref LevelEnds);
        }
    }

    /// <summary>Live bytes of both heaps: collected until the figures settle, dropped references handed back in between.</summary>
    static (long Lua, long Managed) Measure(LuaServer server)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            server.Binder.DrainReleases();
            server.DoString("collectgarbage('collect') collectgarbage('collect')", "=measure");
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        server.Binder.DrainReleases();
        server.DoString("collectgarbage('collect')", "=measure");
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        return (server.MemoryUsed, managed);
    }
}
