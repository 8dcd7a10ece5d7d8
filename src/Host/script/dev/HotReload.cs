using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Script;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host;

/// <summary>
/// Hot reload of a content folder (<c>--watch DIR</c>): modules are required from the folder's scripts
/// (DIR/scripts when there is one, else DIR; "game/units.lua" is "game.units") ahead of the built ones,
/// and every <see cref="PollSeconds"/> of real time the files are checked. A saved module that is loaded
/// is compiled and run again, and its functions replace the old ones in place, so bridges, callbacks and
/// tables that hold them run the new code while the game goes on (hot_reload.lua says how). A module that
/// fails to compile or run keeps its old code, and the error is logged (the window shows it).
/// </summary>
public sealed class HotReload
{
    public const float PollSeconds = 0.25f;

    readonly LuaServer server_;
    readonly World world_;
    readonly string root_;
    readonly Dictionary<string, (DateTime Time, long Length)> stamps_ = new(StringComparer.Ordinal);
    float sincePoll_;

    HotReload(LuaServer server, World world, string root)
    {
        server_ = server;
        world_ = world;
        root_ = root;
        foreach (var path in Files()) stamps_[path] = Stamp(path);
    }

    /// <summary>The folder whose files are the modules: DIR/scripts when there is one.</summary>
    public static string ScriptRoot(string contentDir)
    {
        var scripts = Path.Combine(contentDir, "scripts");
        return Path.GetFullPath(Directory.Exists(scripts) ? scripts : contentDir);
    }

    /// <summary>Runs in place of the start module: installs the folder's loader and the Lua half, then starts "main".</summary>
    public static void StartWatching(string contentDir)
    {
        Game.StartInstead = server =>
        {
            var reload = Start(server, World.Current, contentDir);
            if (reload != null) Log.Info("Hot reload: watching {0}", reload.root_);
            server.RunMain(Game.StartModule);
        };
    }

    /// <summary>Watches <paramref name="contentDir"/> for <paramref name="server"/>; null (logged) when the Lua half fails to load.</summary>
    public static HotReload? Start(LuaServer server, World world, string contentDir)
    {
        var reload = new HotReload(server, world, ScriptRoot(contentDir));
        var gameLoader = server.Loader;
        server.Loader = (string name, ref string absolute) =>
        {
            var path = reload.PathOf(name);
            if (!File.Exists(path)) return gameLoader?.Invoke(name, ref absolute);
            absolute = path;
            return File.ReadAllBytes(path);
        };
        using (var source = typeof(HotReload).Assembly.GetManifestResourceStream("Tollmire.Host.hot_reload.lua")!)
        using (var reader = new StreamReader(source))
            if (!server.DoHostString(reader.ReadToEnd(), "@hot_reload.lua")) return null;
        world.InputEvents += reload.Tick;
        return reload;
    }

    string PathOf(string module) => Path.Combine(root_, module.Replace('.', Path.DirectorySeparatorChar) + ".lua");

    string ModuleOf(string path) => Path.GetRelativePath(root_, path)[..^4].Replace(Path.DirectorySeparatorChar, '.');

    IEnumerable<string> Files() =>
        Directory.Exists(root_) ? Directory.EnumerateFiles(root_, "*.lua", SearchOption.AllDirectories) : [];

    static (DateTime, long) Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
    }

    void Tick()
    {
        sincePoll_ += world_.UnscaledDelta;
        if (sincePoll_ < PollSeconds) return;
        sincePoll_ = 0;
        // The folder may be changed or removed under us; the game must go on either way.
        try { Poll(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Hot reload: {0} could not be read ({1}); trying again", root_, e.Message);
        }
    }

    /// <summary>Reloads every loaded module whose file changed since the last look; returns how many were tried.</summary>
    public int Poll()
    {
        int tried = 0;
        foreach (var path in Files())
        {
            var stamp = Stamp(path);
            if (stamps_.TryGetValue(path, out var known) && known == stamp) continue;
            stamps_[path] = stamp;
            if (!IsLoaded(ModuleOf(path))) continue;
            tried++;
            Reload(ModuleOf(path), path);
        }
        return tried;
    }

    bool IsLoaded(string module)
    {
        var L = server_.State;
        int top = lua_gettop(L);
        PushGlobalTable(L);
        PushString(L, "package");
        bool loaded = lua_rawget(L, -2) == TTable;
        if (loaded)
        {
            PushString(L, "loaded");
            loaded = lua_rawget(L, -2) == TTable;
            if (loaded)
            {
                PushString(L, module);
                loaded = lua_rawget(L, -2) != TNil;
            }
        }
        lua_settop(L, top);
        return loaded;
    }

    /// <summary>Compiles and swaps in one module; false (logged) when it keeps its old code.</summary>
    public bool Reload(string module, string path)
    {
        byte[] source;
        try { source = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Hot reload: {0} could not be read ({1}); it is tried again when it changes", path, e.Message);
            stamps_.Remove(path);
            return false;
        }
        var L = server_.State;
        int top = lua_gettop(L);
        PushString(L, "HotReloadModule");
        lua_rawget(L, RegistryIndex);
        PushString(L, module);
        PushBytes(L, source);
        PushString(L, "@" + path);
        bool ok = server_.Binder.ProtectedCall(L, 3, 2);
        string result = ok ? (lua_toboolean(L, -2) != 0 ? "" : Script.Native.LuaApi.ToString(L, -1) ?? "unknown error") : "the reload itself failed";
        string count = ok && result.Length == 0 ? Script.Native.LuaApi.ToString(L, -1) ?? "0" : "";
        lua_settop(L, top);
        if (result.Length > 0)
        {
            Log.Error("Hot reload: {0} keeps its old code: {1}", module, result);
            return false;
        }
        Log.Info("Hot reload: {0} reloaded, {1} functions replaced", module, count);
        return true;
    }
}
