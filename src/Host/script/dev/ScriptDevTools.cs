using Tollmire.Engine.Diagnostics;
using Tollmire.Host.Boot;
using Tollmire.Script;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Dev;

/// <summary>What the player's developer flags add to the host once the scripts have started.</summary>
public static class ScriptDevTools
{
    const int GcCount = 3, GcCountBytes = 4; // lua_gc: kilobytes in use, and the bytes beyond them

    /// <summary>
    /// Lets the frame-rate display read the script memory and the console run chunks in the game's
    /// state once the scripts have started; with a content folder, reloads its saved scripts.
    /// </summary>
    public static void Install(string? watchDir, DevConsole? console = null)
    {
        Game.ScriptsStarted += server => ScriptClock.MemoryBytes = () => MemoryBytes(server);
        if (console != null) Game.ScriptsStarted += server => console.Evaluator = new ScriptConsole(server);
        if (watchDir != null) HotReload.StartWatching(watchDir);
    }

    /// <summary>Bytes in use by the script state; 0 once it is closed or from another thread.</summary>
    public static long MemoryBytes(LuaServer server)
    {
        if (server.Binder.IsClosed || !server.Binder.OnMainThread) return 0;
        return lua_gc(server.State, GcCount, 0) * 1024L + lua_gc(server.State, GcCountBytes, 0);
    }
}
