using System.Collections.Concurrent;
using Tollmire.Engine.Logging;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

public sealed unsafe partial class LuaBinder
{
    readonly ConcurrentQueue<int> unrefs_ = new();
    int pendingUnrefs_;
    readonly int tracebackRef_, describeRef_;

    public bool IsClosed { get; private set; }

    /// <summary>Queues a registry reference for release on the main thread; safe from finalizers.</summary>
    internal void QueueUnref(int reference)
    {
        if (IsClosed) return;
        unrefs_.Enqueue(reference);
        Interlocked.Increment(ref pendingUnrefs_);
    }

    /// <summary>True when dropped references wait for <see cref="DrainReleases"/>: one read, for the hot paths.</summary>
    internal bool HasPendingReleases => Volatile.Read(ref pendingUnrefs_) != 0;

    /// <summary>True when a call into Lua may start at once: main thread, open state, nothing to release.</summary>
    internal bool CanCallNow => OnMainThread && !IsClosed && !HasPendingReleases;

    /// <summary>The slow half of <see cref="CanCallNow"/>: refuses other threads (logged) and a closed state, frees dropped references.</summary>
    internal bool PrepareCall()
    {
        if (!OnMainThread)
        {
            Log.Error("Can't call lua function in bg thread");
            return false;
        }
        if (IsClosed) return false;
        DrainReleases();
        return true;
    }

    /// <summary>Frees references that the host has dropped. Main thread only.</summary>
    public void DrainReleases()
    {
        if (IsClosed || !HasPendingReleases || !OnMainThread) return;
        while (unrefs_.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref pendingUnrefs_);
            luaL_unref(State, RegistryIndex, r);
        }
    }

    /// <summary>Pushes the message handler that logs an error with the script stack trace; returns its index.</summary>
    public int PushErrorHandler(nint L)
    {
        lua_rawgeti(L, RegistryIndex, tracebackRef_);
        return lua_gettop(L);
    }

    /// <summary>The registry reference of the message handler.</summary>
    internal int TracebackRef => tracebackRef_;

    /// <summary>
    /// The message handler: (message) → message with the script stack trace, logged at error level.
    /// It is Lua code, so that building the trace (which allocates, and checks the stack) can never
    /// raise an error through a managed frame; only the finished text crosses to the log.
    /// </summary>
    int MessageHandler()
    {
        var L = State;
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(MessageHandlerSource), "=traceback") != Ok)
            throw new InvalidOperationException("binding chunk failed: " + Native.LuaApi.ToString(L, -1));
        PushHandler(LogError, "log");
        lua_rawgeti(L, RegistryIndex, describeRef_);
        if (lua_pcall(L, 2, 1, 0) != Ok) throw new InvalidOperationException("binding chunk failed: " + Native.LuaApi.ToString(L, -1));
        return luaL_ref(L, RegistryIndex);
    }

    const string MessageHandlerSource = """
        local log, describe = ...
        local traceback, type = debug.traceback, type
        return function(m)
          local t = type(m)
          if t ~= 'string' and t ~= 'number' then m = describe(m) end
          m = traceback(m, 2)
          log(m)
          return m
        end
        """;

    /// <summary>
    /// The text of an error value: a text or number as it is; anything else by its __tostring, or, without
    /// one (or when it fails or gives no text), "(error object is a T value)", as Lua's own interpreter says.
    /// </summary>
    const string DescribeSource = """
        local tostring, type, getmetatable, rawget, pcall = tostring, type, debug.getmetatable, rawget, pcall
        return function(m)
          local t = type(m)
          if t == 'string' or t == 'number' then return tostring(m) end
          local mt = getmetatable(m)
          if type(mt) == 'table' and rawget(mt, '__tostring') ~= nil then
            local ok, s = pcall(tostring, m)
            if ok and type(s) == 'string' then return s end
          end
          return '(error object is a ' .. t .. ' value)'
        end
        """;

    /// <summary>The text of the error value at <paramref name="i"/> of thread <paramref name="L"/> of this state; the value stays.</summary>
    public string ErrorText(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t is TString or TNumber) return Native.LuaApi.ToString(L, i) ?? "";
        string fallback = "(error object is a " + Arg.TypeName(t) + " value)";
        if (i < 0 && i > RegistryIndex) i = lua_gettop(L) + i + 1; // pushes below must not move it
        // The thread may have died of the error, so the text is made on the main thread.
        var main = State;
        int top = lua_gettop(main);
        if (lua_checkstack(main, 3) == 0 || lua_checkstack(L, 1) == 0) return fallback;
        lua_rawgeti(main, RegistryIndex, describeRef_);
        lua_pushvalue(L, i);
        if (L != main) lua_xmove(L, main, 1);
        string? text = lua_pcall(main, 1, 1, 0) == Ok ? Native.LuaApi.ToString(main, -1) : null;
        lua_settop(main, top);
        return text ?? fallback;
    }

    int LogError(nint L)
    {
        var text = Native.LuaApi.ToString(L, 1) ?? "";
        if (Watchdog.ShouldReport(text)) Log.Error(text);
        return 0;
    }

    /// <summary>
    /// Calls the function below <paramref name="args"/> arguments on the stack top in protected mode with
    /// the error handler. Results stay on the stack (nresults of them); on failure nothing is left and
    /// the error has been logged. Refused, with the log line, from any thread but the main one.
    /// </summary>
    public bool ProtectedCall(nint L, int args, int results)
    {
        if (!OnMainThread)
        {
            Log.Error("Can't call lua function in bg thread");
            return false;
        }
        int fn = lua_gettop(L) - args;
        int watch = Watchdog.Enter(L);
        if (watch == ScriptWatchdog.Refused)
        {
            lua_settop(L, fn - 1);
            return false;
        }
        PushErrorHandler(L);
        lua_rotate(L, fn, 1);
        int status = lua_pcall(L, args, results, fn);
        Watchdog.Leave(watch, L);
        // remove the handler (and the error message on failure)
        if (status != Ok)
        {
            if (status == ErrMem) LogUnhandled(L);
            lua_settop(L, fn - 1);
            return false;
        }
        lua_rotate(L, fn, -1);
        lua_settop(L, -2);
        return true;
    }

    /// <summary>Logs the error at the top that Lua raised without its message handler (a memory error).</summary>
    internal static void LogUnhandled(nint L) => Log.Error(Native.LuaApi.ToString(L, -1) ?? "not enough memory");

    internal void MarkClosed()
    {
        Watchdog.Unregister();
        IsClosed = true;
        Closed(this);
    }

    /// <summary>The table at i held by the host as a table, whatever its metatable (a vector table too).</summary>
    public Delegates.ScriptTable RefTable(nint L, int i)
    {
        if (lua_type(L, i) != TTable) throw Arg.Mismatch(L, i, "table");
        lua_pushvalue(L, i);
        return new Delegates.ScriptTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>Keeps the value at i alive for the host until the reference is released or dropped.</summary>
    public Delegates.ScriptRef RefValue(nint L, int i)
    {
        lua_pushvalue(L, i);
        return new Delegates.ScriptRef(this, luaL_ref(L, RegistryIndex));
    }
}
