using System.Numerics;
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
/// error handler; a callback with a result then returns the result kind's default value.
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
    static bool Begin(ScriptFunction f, int args, out nint L, out int handler)
    {
        var b = f.Binder;
        L = b.State;
        handler = 0;
        if (!b.OnMainThread)
        {
            Log.Error("Can't call lua function in bg thread");
            return false;
        }
        // A C function frame guarantees LUA_MINSTACK (20) free slots from its base: only a deep stack needs growing.
        if (b.IsClosed || (lua_gettop(L) + args + 4 > 20 && lua_checkstack(L, args + 4) == 0)) return false;
        b.DrainReleases();
        handler = b.PushErrorHandler(L);
        f.Push(L);
        return true;
    }

    static bool Run(nint L, int args, int handler) => lua_pcall(L, args, MultRet, handler) == Ok;

    static R Result<R>(ScriptFunction f, nint L, int handler)
    {
        if (lua_gettop(L) < handler + 1 || lua_type(L, handler + 1) == TNil) return default!;
        try { return Arg.Read<R>(f.Binder, L, handler + 1); }
        catch (ScriptException e)
        {
            Log.Error("script callback returned a bad result: {0}", e.Message);
            return default!;
        }
    }

    static void Failed(Exception e) => Log.Error("script callback failed: {0}", e);

    public static void Call(ScriptFunction f)
    {
        if (!Begin(f, 0, out var L, out int e)) return;
        try
        {
            Run(L, 0, e);
        }
        catch (Exception x) { Failed(x); }
        finally { lua_settop(L, e - 1); }
    }

    public static R Get<R>(ScriptFunction f)
    {
        if (!Begin(f, 0, out var L, out int e)) return default!;
        try
        {
            return Run(L, 0, e) ? Result<R>(f, L, e) : default!;
        }
        catch (Exception x) { Failed(x); return default!; }
        finally { lua_settop(L, e - 1); }
    }

    public static void Call<A1>(ScriptFunction f, A1 a1)
    {
        if (!Begin(f, 1, out var L, out int e)) return;
        try
        {
            Arg.Push(f.Binder, L, a1);
            Run(L, 1, e);
        }
        catch (Exception x) { Failed(x); }
        finally { lua_settop(L, e - 1); }
    }

    public static R Get<A1, R>(ScriptFunction f, A1 a1)
    {
        if (!Begin(f, 1, out var L, out int e)) return default!;
        try
        {
            Arg.Push(f.Binder, L, a1);
            return Run(L, 1, e) ? Result<R>(f, L, e) : default!;
        }
        catch (Exception x) { Failed(x); return default!; }
        finally { lua_settop(L, e - 1); }
    }

    public static void Call<A1, A2>(ScriptFunction f, A1 a1, A2 a2)
    {
        if (!Begin(f, 2, out var L, out int e)) return;
        try
        {
            Arg.Push(f.Binder, L, a1);
            Arg.Push(f.Binder, L, a2);
            Run(L, 2, e);
        }
        catch (Exception x) { Failed(x); }
        finally { lua_settop(L, e - 1); }
    }

    public static R Get<A1, A2, R>(ScriptFunction f, A1 a1, A2 a2)
    {
        if (!Begin(f, 2, out var L, out int e)) return default!;
        try
        {
            Arg.Push(f.Binder, L, a1);
            Arg.Push(f.Binder, L, a2);
            return Run(L, 2, e) ? Result<R>(f, L, e) : default!;
        }
        catch (Exception x) { Failed(x); return default!; }
        finally { lua_settop(L, e - 1); }
    }

    public static void Call<A1, A2, A3>(ScriptFunction f, A1 a1, A2 a2, A3 a3)
    {
        if (!Begin(f, 3, out var L, out int e)) return;
        try
        {
            Arg.Push(f.Binder, L, a1);
            Arg.Push(f.Binder, L, a2);
            Arg.Push(f.Binder, L, a3);
            Run(L, 3, e);
        }
        catch (Exception x) { Failed(x); }
        finally { lua_settop(L, e - 1); }
    }

    public static R Get<A1, A2, A3, R>(ScriptFunction f, A1 a1, A2 a2, A3 a3)
    {
        if (!Begin(f, 3, out var L, out int e)) return default!;
        try
        {
            Arg.Push(f.Binder, L, a1);
            Arg.Push(f.Binder, L, a2);
            Arg.Push(f.Binder, L, a3);
            return Run(L, 3, e) ? Result<R>(f, L, e) : default!;
        }
        catch (Exception x) { Failed(x); return default!; }
        finally { lua_settop(L, e - 1); }
    }

    public static void Call<A1, A2, A3, A4>(ScriptFunction f, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        if (!Begin(f, 4, out var L, out int e)) return;
        try
        {
            Arg.Push(f.Binder, L, a1);
            Arg.Push(f.Binder, L, a2);
            Arg.Push(f.Binder, L, a3);
            Arg.Push(f.Binder, L, a4);
            Run(L, 4, e);
        }
        catch (Exception x) { Failed(x); }
        finally { lua_settop(L, e - 1); }
    }

    public static R Get<A1, A2, A3, A4, R>(ScriptFunction f, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        if (!Begin(f, 4, out var L, out int e)) return default!;
        try
        {
            Arg.Push(f.Binder, L, a1);
            Arg.Push(f.Binder, L, a2);
            Arg.Push(f.Binder, L, a3);
            Arg.Push(f.Binder, L, a4);
            return Run(L, 4, e) ? Result<R>(f, L, e) : default!;
        }
        catch (Exception x) { Failed(x); return default!; }
        finally { lua_settop(L, e - 1); }
    }

}
