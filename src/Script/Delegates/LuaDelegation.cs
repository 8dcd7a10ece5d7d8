using System.Numerics;
using System.Runtime.CompilerServices;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Delegates;

/// <summary>
/// The marshalling functions that turn a script function into a host callback, one per argument count
/// (generic over the argument and result kinds), and the table of callback shapes: for each host
/// delegate type the function that makes such a callback from a script function. Each call pushes the
/// state's error handler, the function and the arguments, calls in protected mode, reads the first
/// result if the shape has one and resets the stack to where it was. A failed call is logged by the
/// error handler; a callback with a result then returns the result kind's default value. Host failures
/// while pushing arguments or reading the result are caught where they happen, so that the protected
/// call itself sits outside any try region: the runtime does not inline a native call that switches
/// GC mode inside one, which cost about 10 ns per callback.
/// </summary>
public static partial class LuaDelegation
{
    static readonly Dictionary<Type, Func<ScriptFunction, Delegate>> shapes_ = [];
    static readonly object gate_ = new();

    /// <summary>Adds (or replaces) the shape of host delegate type D.</summary>
    public static void AddShape<D>(Func<ScriptFunction, D> make) where D : Delegate
    {
        lock (gate_) shapes_[typeof(D)] = make;
    }

    public static bool HasShape<D>() where D : Delegate
    {
        lock (gate_) return shapes_.ContainsKey(typeof(D));
    }

    internal static D? Make<D>(ScriptFunction f)
    {
        Func<ScriptFunction, Delegate>? make;
        lock (gate_) make = shapes_.GetValueOrDefault(typeof(D));
        return make == null ? default : (D)(object)make(f);
    }

    /// <summary>Pushes the error handler and the function; false when the call must not run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Begin(ScriptFunction f, int args, out nint L, out int handler)
    {
        var b = f.Binder;
        L = b.State;
        handler = 0;
        if (!b.CanCallNow && !b.PrepareCall()) return false;
        int top = lua_gettop(L);
        // A C function frame guarantees LUA_MINSTACK (20) free slots from its base: only a deep stack needs growing.
        if (top + args + 4 > 20 && lua_checkstack(L, args + 4) == 0) return false;
        lua_rawgeti(L, RegistryIndex, b.TracebackRef);
        handler = top + 1;
        f.Push(L);
        return true;
    }

    /// <summary>The protected call of a callback without a result: nothing is kept.</summary>
    static bool Run(ScriptFunction f, nint L, int args, int handler) => Protected(f.Binder.Watchdog, L, args, 0, handler);

    /// <summary>The protected call of a callback with a result: exactly one value, nil when the function returned none.</summary>
    static bool RunForResult(ScriptFunction f, nint L, int args, int handler) => Protected(f.Binder.Watchdog, L, args, 1, handler);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Protected(ScriptWatchdog watchdog, nint L, int args, int results, int handler)
    {
        int watch = watchdog.Enter(L);
        // Inside a call that is past its limit, callbacks no longer run; the call itself is being ended.
        if (watch == ScriptWatchdog.Refused) return false;
        long clock = Engine.Diagnostics.ScriptClock.Enter();
        bool ok = Succeeded(L, lua_pcall(L, args, results, handler));
        Engine.Diagnostics.ScriptClock.Leave(clock);
        watchdog.Leave(watch, L);
        return ok;
    }

    // A memory error skips the message handler, so it is logged here.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Succeeded(nint L, int status)
    {
        if (status == Ok) return true;
        if (status == ErrMem) LuaBinder.LogUnhandled(L);
        return false;
    }

    static R Result<R>(ScriptFunction f, nint L, int handler)
    {
        if (lua_type(L, handler + 1) == TNil) return default!;
        try { return Arg.Read<R>(f.Binder, L, handler + 1); }
        catch (LuaArgumentException e)
        {
            Log.Error("script callback returned a bad result ({0} expected, got {1})", e.Expected, e.Got);
            return default!;
        }
        catch (ScriptException e)
        {
            Log.Error("script callback returned a bad result: {0}", e.Message);
            return default!;
        }
        catch (Exception e)
        {
            Failed(e);
            return default!;
        }
    }

    /// <summary>Pushes one argument; false (logged) when it cannot cross.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Push<A>(ScriptFunction f, nint L, A a)
    {
        // Numbers and booleans cannot fail, and a native call inside a try region would not be inlined.
        if (typeof(A) == typeof(double) || typeof(A) == typeof(float) || typeof(A) == typeof(int)
            || typeof(A) == typeof(long) || typeof(A) == typeof(bool))
        {
            Arg.Push(f.Binder, L, a);
            return true;
        }
        // Tables and functions held by the host are one registry read (a bridge passes its entity table).
        if (typeof(A) == typeof(ScriptTable) || typeof(A) == typeof(ScriptFunction))
        {
            if (a is ScriptRef r) r.Push(L); else lua_pushnil(L);
            return true;
        }
        return PushChecked(f, L, a);
    }

    static bool PushChecked<A>(ScriptFunction f, nint L, A a)
    {
        try
        {
            Arg.Push(f.Binder, L, a);
            return true;
        }
        catch (Exception e)
        {
            Failed(e);
            return false;
        }
    }

    static void Failed(Exception e) => Log.Error("script callback failed: {0}", e);

    public static void Call(ScriptFunction f)
    {
        if (!Begin(f, 0, out var L, out int e)) return;
        Run(f, L, 0, e);
        lua_settop(L, e - 1);
    }

    public static R Get<R>(ScriptFunction f)
    {
        if (!Begin(f, 0, out var L, out int e)) return default!;
        var r = RunForResult(f, L, 0, e) ? Result<R>(f, L, e) : default!;
        lua_settop(L, e - 1);
        return r;
    }

    public static void Call<A1>(ScriptFunction f, A1 a1)
    {
        if (!Begin(f, 1, out var L, out int e)) return;
        if (Push(f, L, a1)) Run(f, L, 1, e);
        lua_settop(L, e - 1);
    }

    public static R Get<A1, R>(ScriptFunction f, A1 a1)
    {
        if (!Begin(f, 1, out var L, out int e)) return default!;
        var r = Push(f, L, a1) && RunForResult(f, L, 1, e) ? Result<R>(f, L, e) : default!;
        lua_settop(L, e - 1);
        return r;
    }

    public static void Call<A1, A2>(ScriptFunction f, A1 a1, A2 a2)
    {
        if (!Begin(f, 2, out var L, out int e)) return;
        if (Push(f, L, a1) && Push(f, L, a2)) Run(f, L, 2, e);
        lua_settop(L, e - 1);
    }

    public static R Get<A1, A2, R>(ScriptFunction f, A1 a1, A2 a2)
    {
        if (!Begin(f, 2, out var L, out int e)) return default!;
        var r = Push(f, L, a1) && Push(f, L, a2) && RunForResult(f, L, 2, e) ? Result<R>(f, L, e) : default!;
        lua_settop(L, e - 1);
        return r;
    }

    public static void Call<A1, A2, A3>(ScriptFunction f, A1 a1, A2 a2, A3 a3)
    {
        if (!Begin(f, 3, out var L, out int e)) return;
        if (Push(f, L, a1) && Push(f, L, a2) && Push(f, L, a3)) Run(f, L, 3, e);
        lua_settop(L, e - 1);
    }

    public static R Get<A1, A2, A3, R>(ScriptFunction f, A1 a1, A2 a2, A3 a3)
    {
        if (!Begin(f, 3, out var L, out int e)) return default!;
        var r = Push(f, L, a1) && Push(f, L, a2) && Push(f, L, a3) && RunForResult(f, L, 3, e) ? Result<R>(f, L, e) : default!;
        lua_settop(L, e - 1);
        return r;
    }

    public static void Call<A1, A2, A3, A4>(ScriptFunction f, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        if (!Begin(f, 4, out var L, out int e)) return;
        if (Push(f, L, a1) && Push(f, L, a2) && Push(f, L, a3) && Push(f, L, a4)) Run(f, L, 4, e);
        lua_settop(L, e - 1);
    }

    public static R Get<A1, A2, A3, A4, R>(ScriptFunction f, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        if (!Begin(f, 4, out var L, out int e)) return default!;
        var r = Push(f, L, a1) && Push(f, L, a2) && Push(f, L, a3) && Push(f, L, a4) && RunForResult(f, L, 4, e) ? Result<R>(f, L, e) : default!;
        lua_settop(L, e - 1);
        return r;
    }

}
