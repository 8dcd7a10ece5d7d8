using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Script.Binding;
using Tollmire.Script.Native;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script;

/// <summary>A registration function of a binding list: registers one type (or a few related names).</summary>
public delegate void BindFunc(LuaBinder b);

/// <summary>The file-loader hook: the script bytes for a module name as required, or null when there is none.</summary>
public delegate byte[]? LuaFileLoader(string name, ref string absoluteName);

/// <summary>
/// The script engine server: the main Lua state with the standard libraries as scripts get them (source
/// text only, files only in the game's folders: <see cref="ScriptLibrary"/>), the binding layer, the
/// file-loader hook that <c>require</c> consults, the watchdog that ends calls running past their limit,
/// and the start-up that registers the binding lists over several frames and then calls a ready
/// callback once. Every call into Lua is protected; errors are logged with the script stack trace.
/// Main thread only.
/// </summary>
public sealed class LuaServer : IDisposable
{
    // The allocators as the wrapper takes them: delegates over the allocators' own function pointers,
    // which the runtime hands to Lua as those pointers, so Lua calls the allocator directly.
    static readonly KeraLua.LuaAlloc nativeAllocator_ = AllocatorOf(native: true), managedAllocator_ = AllocatorOf(native: false);

    static KeraLua.LuaAlloc AllocatorOf(bool native) =>
        System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<KeraLua.LuaAlloc>(ScriptMemory.Allocator(native));

    /// <summary>Registration functions run per frame during start-up.</summary>
    public const int BindsPerFrame = 16;

    readonly KeraLua.Lua lua_;
    readonly nint memory_;
    bool initialized_;

    public LuaServer() : this(nativeMemory: true) { }

    /// <param name="nativeMemory">false: the managed allocator even where the C one is there (for tests).</param>
    internal LuaServer(bool nativeMemory)
    {
        // Every block of the state, its first included, comes from our allocator and its budget.
        memory_ = ScriptMemory.NewBudget(ScriptMemory.DefaultLimit);
        lua_ = new KeraLua.Lua(nativeMemory ? nativeAllocator_ : managedAllocator_, memory_);
        // The state is closed by Dispose alone, on this thread. The wrapper's finaliser would close it on
        // the finaliser thread, running every pending __gc (host code and script code) there while this
        // thread may still be using the state or its callbacks; a server dropped undisposed stays open.
        GC.SuppressFinalize(lua_);
        lua_.OpenLibs();
        Binder = new LuaBinder(lua_.Handle);
        InstallSearcher();
        ByteBuffer.Register(Binder);
        SetCollectorSteps();
        hostDebugRef_ = ScriptLibrary.Install(this);
    }

    readonly int hostDebugRef_;

    /// <summary>The folders that scripts' file access may reach; the engine's three folders unless a test points elsewhere.</summary>
    public ScriptFolders Folders
    {
        get => Binder.Folders;
        set => Binder.Folders = value;
    }

    /// <summary>The limit of each call from the host into Lua (<see cref="ScriptWatchdog"/>); zero means none.</summary>
    public TimeSpan ScriptTimeout
    {
        get => Binder.Watchdog.Limit;
        set => Binder.Watchdog.Limit = value;
    }

    /// <summary>The player's exit code when a script quits the game with a failure status.</summary>
    public const int ScriptFailureExitCode = ScriptLibrary.ScriptFailureExitCode;

    /// <summary>
    /// Lua's default step is 8 KB of allocation, and each step does at least a step's worth of work; a
    /// sweep step counts one unit per object freed, so in a large heap one step frees tens of
    /// thousands of objects and takes milliseconds. Steps of a kilobyte keep each under a frame's share.
    /// </summary>
    void SetCollectorSteps()
    {
        if (!DoString($"collectgarbage('incremental', {CollectorPause}, {CollectorStepMultiplier}, {CollectorStepSize})", "=collector"))
            throw new InvalidOperationException("the collector's settings were refused");
    }

    /// <summary>Allocation, in bytes, between two steps of the incremental collector.</summary>
    public const int CollectorStepBytes = 1 << CollectorStepSize;
    /// <summary>How far, in percent of what was alive after a cycle, the heap grows before the next cycle.</summary>
    public const int CollectorPause = 200;
    const int CollectorStepSize = 10, CollectorStepMultiplier = 100;

    public nint State => lua_.Handle;

    /// <summary>
    /// The most memory, in bytes, that scripts may hold; past it, the allocation a script makes fails
    /// with Lua's "not enough memory" error, which the script may catch.
    /// </summary>
    public long MemoryLimit
    {
        set => ScriptMemory.SetLimit(memory_, value);
    }

    /// <summary>The memory the scripts' state holds, in bytes.</summary>
    public long MemoryUsed => ScriptMemory.Used(memory_);
    public LuaBinder Binder { get; }

    /// <summary>The file-loader hook consulted for every required module; nothing means not found.</summary>
    public LuaFileLoader? Loader { get; set; }

    /// <summary>True once the ready callback has been called.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Starts the initialisation as a frame task on <paramref name="owner"/>.</summary>
    public TaskHandle Start(Component owner, IEnumerable<(int Order, BindFunc[] Functions)> lists, Action<float>? progress, Action ready) =>
        owner.StartTask(Initialize(lists, progress, ready));

    /// <summary>
    /// The initialisation: sorts the lists by order number, runs their functions in array order,
    /// <see cref="BindsPerFrame"/> per frame, reporting progress from 0 to 1, then calls
    /// <paramref name="ready"/> once. A failing registration function is logged and skipped.
    /// </summary>
    public IEnumerator Initialize(IEnumerable<(int Order, BindFunc[] Functions)> lists, Action<float>? progress, Action ready)
    {
        ObjectDisposedException.ThrowIf(Binder.IsClosed, this);
        if (initialized_) throw new InvalidOperationException("The script engine has already been initialised");
        initialized_ = true;
        var all = lists.OrderBy(l => l.Order).SelectMany(l => l.Functions).ToArray();
        for (int i = 0; i < all.Length; i++)
        {
            int top = lua_gettop(State);
            try { all[i](Binder); }
            catch (Exception e) { Log.Error("Lua bind function {0} failed: {1}", i, e); }
            lua_settop(State, top);
            if ((i + 1) % BindsPerFrame == 0 && i + 1 < all.Length)
            {
                progress?.Invoke((i + 1) / (float)all.Length);
                yield return null;
            }
        }
        progress?.Invoke(1f);
        IsReady = true;
        ready();
    }

    /// <summary>Runs a chunk of code; false (with the error logged) when it fails to load or run.</summary>
    public bool DoString(string code, string chunkName = "chunk")
    {
        if (!CheckThread()) return false;
        var L = State;
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName) != Ok)
        {
            Log.Error(Native.LuaApi.ToString(L, -1) ?? "load failed");
            lua_settop(L, top);
            return false;
        }
        bool ok = Binder.ProtectedCall(L, 0, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>
    /// Runs a chunk of the host's own (its tools, never a script) with the full standard debug library as
    /// its argument (<c>local debug = ...</c>): scripts get only part of it. False (logged) when it fails.
    /// </summary>
    public bool DoHostString(string code, string chunkName)
    {
        if (!CheckThread()) return false;
        var L = State;
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName) != Ok)
        {
            Log.Error(Native.LuaApi.ToString(L, -1) ?? "load failed");
            lua_settop(L, top);
            return false;
        }
        lua_rawgeti(L, RegistryIndex, hostDebugRef_);
        bool ok = Binder.ProtectedCall(L, 1, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Pushes the full standard debug library, for the host's own chunks that are run another way.</summary>
    public void PushHostDebug(nint L) => lua_rawgeti(L, RegistryIndex, hostDebugRef_);

    /// <summary>Runs <c>require(name)</c>; false when the module fails or is not found (logged).</summary>
    public bool Require(string name)
    {
        if (!CheckThread()) return false;
        var L = State;
        int top = lua_gettop(L);
        PushGlobalTable(L);
        PushString(L, "require");
        lua_rawget(L, -2);
        PushString(L, name);
        bool ok = Binder.ProtectedCall(L, 1, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Runs the start module, then its global function of the same name if the scripts defined one.</summary>
    public bool RunMain(string module = "main")
    {
        if (!Require(module)) return false;
        var L = State;
        int top = lua_gettop(L);
        PushGlobalTable(L);
        PushString(L, module);
        bool ok = true;
        if (lua_rawget(L, -2) == TFunction) ok = Binder.ProtectedCall(L, 0, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Sets a global to a host value (numbers, booleans, texts by value; objects as handles).</summary>
    public void SetGlobal(string name, object? value)
    {
        if (!CheckThread()) return;
        var L = State;
        PushGlobalTable(L);
        PushString(L, name);
        Binder.PushAny(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Reads a global as a host value.</summary>
    public object? GetGlobal(string name)
    {
        if (!CheckThread()) return null;
        var L = State;
        PushGlobalTable(L);
        PushString(L, name);
        lua_rawget(L, -2);
        var v = Binder.ReadAny(L, -1);
        lua_settop(L, -3);
        return v;
    }

    bool CheckThread()
    {
        if (!Binder.OnMainThread) Log.Error("Can't call lua function in bg thread");
        else if (Binder.IsClosed) Log.Error("The script engine has been closed; the call does nothing");
        else return true;
        return false;
    }

    /// <summary>
    /// Replaces the file searchers of <c>require</c> with the loader hook: modules come from the preload
    /// table or from the hook, never from arbitrary files or native libraries.
    /// </summary>
    void InstallSearcher()
    {
        var L = State;
        PushGlobalTable(L);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "searchers");
        lua_rawget(L, -2);
        lua_rawgeti(L, -1, 1);
        lua_createtable(L, 2, 0);
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, 1);
        Binder.PushHandler(SearchWithLoader, "searcher");
        lua_rawseti(L, -2, 2);
        PushString(L, "searchers");
        lua_rotate(L, -2, 1);
        lua_rawset(L, -4);
        lua_settop(L, -4);
    }

    /// <summary>The searcher: (name) → loader function and file name, or a "not found" text.</summary>
    int SearchWithLoader(nint L)
    {
        string name = Native.LuaApi.ToString(L, 1) ?? "";
        string file = name;
        byte[]? bytes = Loader?.Invoke(name, ref file);
        if (bytes == null)
        {
            PushString(L, $"\n\tno script '{name}' from the file loader");
            return 1;
        }
        if (bytes.Length > 0 && bytes[0] == BinaryChunkSignature)
            throw new ScriptException($"error loading module '{name}' from file '{file}':\n\tit is a precompiled (binary) chunk; modules must be source text");
        if (LoadBuffer(L, bytes, "@" + file) != Ok)
            throw new ScriptException($"error loading module '{name}' from file '{file}':\n\t{Native.LuaApi.ToString(L, -1)}");
        PushString(L, file);
        return 2;
    }

    /// <summary>
    /// Closes the state, on the thread that made the server: its finalisers run here, and its callbacks
    /// do nothing afterwards. From any other thread, where the state may be in use, it is refused (logged).
    /// </summary>
    public void Dispose()
    {
        if (Binder.IsClosed) return;
        if (!Binder.OnMainThread)
        {
            Log.Error("Can't close the script engine from a bg thread; it stays open");
            return;
        }
        Binder.MarkClosed();
        lua_.Close();
        ScriptMemory.Release(memory_);
        Binder.ReleaseHandlers();
    }
}
