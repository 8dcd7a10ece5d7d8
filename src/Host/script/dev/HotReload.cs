using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Script;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Dev;

/// <summary>
/// Hot reload of a content folder (<c>--watch DIR</c>): modules are required from the folder's scripts
/// (DIR/scripts when there is one, else DIR; "game/units.lua" is "game.units") ahead of the built ones,
/// and every <see cref="PollSeconds"/> of real time the files are checked. A saved module that is loaded
/// is compiled and run again and takes the new file where the game has not changed the old values, so
/// bridges, callbacks and tables that hold its functions run the new code while the game goes on
/// (hot_reload.lua says how). A module that fails to compile or run keeps its old code, and the error
/// is logged (the window shows it). A saved asset of DIR/bundles or DIR/resources is built as the
/// content build would build it and swapped into the running game (HotReload.Assets.cs).
/// </summary>
public sealed partial class HotReload
{
    public const float PollSeconds = 0.25f;

    readonly LuaServer server_;
    readonly World world_;
    readonly string root_;
    readonly string contentDir_;
    readonly Dictionary<string, (DateTime Time, long Length)> stamps_ = new(StringComparer.Ordinal);
    // The source each module runs, by module name: where a closure's new body is looked for.
    readonly Dictionary<string, byte[]> sources_ = new(StringComparer.Ordinal);
    float sincePoll_;

    HotReload(LuaServer server, World world, string contentDir)
    {
        server_ = server;
        world_ = world;
        contentDir_ = Path.GetFullPath(contentDir);
        root_ = ScriptRoot(contentDir);
        foreach (var path in Files()) stamps_[path] = Stamp(path);
        foreach (var path in AssetSources()) stamps_[path] = Stamp(path);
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
            if (reload != null) Log.Info("Hot reload: watching {0}{1}", reload.root_, reload.AssetRoots().Any() ? " and the assets of " + string.Join(" and ", reload.AssetRoots()) : "");
            server.RunMain(Game.StartModule);
        };
    }

    /// <summary>Watches <paramref name="contentDir"/> for <paramref name="server"/>; null (logged) when the Lua half fails to load.</summary>
    public static HotReload? Start(LuaServer server, World world, string contentDir)
    {
        var reload = new HotReload(server, world, contentDir);
        // A watch starts from the files as they are built; replacements of an earlier watch are gone.
        Tollmire.Engine.Assets.AssetReplacements.Clear();
        var gameLoader = server.Loader;
        server.Loader = (string name, ref string absolute) =>
        {
            var path = PathOf(reload.root_, name);
            if (path == null || !File.Exists(path)) return gameLoader?.Invoke(name, ref absolute);
            absolute = path;
            return reload.sources_[name] = File.ReadAllBytes(path);
        };
        using (var source = typeof(HotReload).Assembly.GetManifestResourceStream("Tollmire.Host.hot_reload.lua")!)
        using (var reader = new StreamReader(source))
            if (!server.DoHostString(reader.ReadToEnd(), "@hot_reload.lua")) return null;
        world.FrameStart += reload.Tick;
        return reload;
    }

    /// <summary>
    /// The file of a module under a scripts folder ("game.units" is "game/units.lua"), or null for a name that
    /// is not a plain module name: a required name must not lead out of the folder.
    /// </summary>
    public static string? PathOf(string root, string module) =>
        ScriptTestRunner.IsModuleName(module) ? Path.Combine(root, module.Replace('.', Path.DirectorySeparatorChar) + ".lua") : null;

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

    /// <summary>Reloads every loaded module and every asset whose file changed since the last look; returns how many were tried.</summary>
    public int Poll()
    {
        int tried = 0;
        foreach (var path in Files())
        {
            if (!Changed(path) || !IsLoaded(ModuleOf(path))) continue;
            tried++;
            Reload(ModuleOf(path), path);
        }
        foreach (var path in AssetSources())
        {
            if (!Changed(path)) continue;
            tried++;
            ReloadAsset(path);
        }
        return tried;
    }

    bool Changed(string path)
    {
        var stamp = Stamp(path);
        if (stamps_.TryGetValue(path, out var known) && known == stamp) return false;
        stamps_[path] = stamp;
        return true;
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
        if (sources_.TryGetValue(module, out var oldSource)) PushBytes(L, oldSource); else lua_pushnil(L);
        bool ok = server_.Binder.ProtectedCall(L, 4, 5);
        // The results start just above the old top: the function and its arguments were replaced by them.
        string Text(int index) => Tollmire.Script.Native.LuaApi.ToString(L, top + 1 + index) ?? "";
        bool reloaded = ok && lua_toboolean(L, top + 1) != 0;
        string result = !ok ? "the reload itself failed" : reloaded ? "" : Text(1) is { Length: > 0 } error ? error : "unknown error";
        var (count, kept, stale, hookError) = reloaded ? (Text(1), Text(2), Text(3), Text(4)) : ("", "", "", "");
        lua_settop(L, top);
        if (result.Length > 0)
        {
            Log.Error("Hot reload: {0} keeps its old code: {1}", module, result);
            return false;
        }
        sources_[module] = source;
        Log.Info("Hot reload: {0} reloaded, {1} functions replaced", module, count);
        foreach (var line in Lines(kept)) Log.Info("Hot reload: {0} keeps {1}", module, line);
        foreach (var line in Lines(stale)) Log.Warning("Hot reload: {0}: {1}", module, line);
        if (hookError.Length > 0) Log.Error("Hot reload: {0}.__reload failed: {1}", module, hookError);
        return true;
    }

    static string[] Lines(string text) => text.Length == 0 ? [] : text.Split('\n');
}
