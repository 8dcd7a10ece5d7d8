using System.Diagnostics;
using KeraLua;
using MoonSharp.Interpreter;
using Tollmire.Script;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;
using NLuaState = NLua.Lua;

namespace Tollmire.Bench;

/// <summary>
/// Cost of crossing between Lua and the host, side by side: our binding layer, the floor (the same work
/// through bare KeraLua C functions), NLua and MoonSharp. Four crossings: a static call f(x, 1) with a
/// number result, a method call o:Add(x), a field read o.value and a field write o.value = x, and a
/// host-to-Lua callback with one number.
/// </summary>
public static class BindingSuite
{
    public sealed class Counter
    {
        public double value;
        public double Add(double x) => value + x;
    }

    const int Fast = 2_000_000, Slow = 200_000, Rounds = 5;

    public static void Quick(QuickReport report)
    {
        using var ours = new Ours();
        using var floor = new Floor();
        using var nlua = new NLuaSide();
        var moon = new MoonSide();
        foreach (var name in new[] { "static", "method", "field_read", "field_write", "callback" })
        {
            double o = Best(() => ours.Run(name, Fast)) / Fast;
            double fl = Best(() => floor.Run(name, Fast)) / Fast;
            double nl = Best(() => nlua.Run(name, Slow)) / Slow;
            double ms = Best(() => moon.Run(name, Slow)) / Slow;
            long before = GC.GetAllocatedBytesForCurrentThread();
            ours.Run(name, Fast);
            double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Fast;
            report.Figure($"{name}.ns", o, "ns");
            report.Figure($"{name}.floor_ns", fl, "ns");
            report.Figure($"{name}.nlua_ns", nl, "ns");
            report.Figure($"{name}.moonsharp_ns", ms, "ns");
            report.Figure($"{name}.vs_floor", o / fl, "x");
            report.Figure($"{name}.vs_nlua", nl / o, "x");
            report.Figure($"{name}.alloc", Math.Round(alloc, 2), "B");
        }
    }

    /// <summary>Best of a few rounds, in nanoseconds for the whole round.</summary>
    static double Best(Func<double> round)
    {
        round();
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++) best = Math.Min(best, round());
        return best;
    }

    const string Loops = """
        local N = ...
        local o, Add = obj, Add
        local v = 0
        if mode == 'static' then for i = 1, N do v = Add(i, 1) end
        elseif mode == 'method' then for i = 1, N do v = o:Add(i) end
        elseif mode == 'field_read' then for i = 1, N do v = o.value end
        elseif mode == 'field_write' then for i = 1, N do o.value = i end
        end
        return v
        """;

    static double Time(Action run)
    {
        var sw = Stopwatch.StartNew();
        run();
        return sw.Elapsed.TotalNanoseconds;
    }

    /// <summary>Our binding layer.</summary>
    sealed class Ours : IDisposable
    {
        readonly LuaServer server_ = new();
        readonly Action<double> callback_;

        public Ours()
        {
            var b = server_.Binder;
            b.Type<Counter>("Counter")
                .Field("value", c => c.value, (c, v) => c.value = v)
                .Method("Add", (Counter c, double x) => c.Add(x))
                .Static("Sum", (double a, double x) => a + x);
            server_.DoString("Add = Counter.Sum; sink = 0; function cb(x) sink = x end");
            server_.SetGlobal("obj", new Counter());
            var L = server_.State;
            PushGlobalTable(L);
            PushString(L, "cb");
            lua_rawget(L, -2);
            callback_ = b.Functions.ReadFunction(L, -1)!.As<Action<double>>()!;
            lua_settop(L, 0);
        }

        public double Run(string mode, int n)
        {
            if (mode == "callback") return Time(() => { for (int i = 0; i < n; i++) callback_(i); });
            server_.SetGlobal("mode", mode);
            var L = server_.State;
            LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(Loops), "loops");
            lua_pushinteger(L, n);
            double t = Time(() => server_.Binder.ProtectedCall(L, 1, 0));
            lua_settop(L, 0);
            return t;
        }

        public void Dispose() => server_.Dispose();
    }

    /// <summary>The floor: bare KeraLua C functions doing the same work, without error handling.</summary>
    sealed unsafe class Floor : IDisposable
    {
        readonly KeraLua.Lua lua_ = new();
        static readonly Counter counter_ = new();
        static readonly LuaFunction add_ = L => { var l = KeraLua.Lua.FromIntPtr(L); l.PushNumber(l.ToNumber(1) + l.ToNumber(2)); return 1; };
        static readonly LuaFunction method_ = L => { var l = KeraLua.Lua.FromIntPtr(L); var c = Self(l); l.PushNumber(c.Add(l.ToNumber(2))); return 1; };
        static readonly LuaFunction index_ = L =>
        {
            var l = KeraLua.Lua.FromIntPtr(L);
            if (l.ToString(2) == "value") l.PushNumber(Self(l).value); else l.PushNil();
            return 1;
        };
        static readonly LuaFunction newIndex_ = L =>
        {
            var l = KeraLua.Lua.FromIntPtr(L);
            if (l.ToString(2) == "value") Self(l).value = l.ToNumber(3);
            return 0;
        };
        readonly int cbRef_;

        static Counter Self(KeraLua.Lua l) => *(int*)l.ToUserData(1) == 1 ? counter_ : throw new InvalidOperationException();

        public Floor()
        {
            lua_.OpenLibs();
            lua_.Register("Add", add_);
            *(int*)lua_.NewUserData(sizeof(int)) = 1;
            lua_.NewTable();
            lua_.PushCFunction(index_);
            lua_.SetField(-2, "__index");
            lua_.PushCFunction(newIndex_);
            lua_.SetField(-2, "__newindex");
            lua_.SetMetaTable(-2);
            lua_.SetGlobal("fieldObj");
            lua_.DoString("sink = 0; function cb(x) sink = x end");
            lua_.GetGlobal("cb");
            cbRef_ = lua_.Ref(LuaRegistry.Index);
            // the method call floor uses a metatable whose __index is a table holding the C function
            *(int*)lua_.NewUserData(sizeof(int)) = 1;
            lua_.NewTable();
            lua_.NewTable();
            lua_.PushCFunction(method_);
            lua_.SetField(-2, "Add");
            lua_.SetField(-2, "__index");
            lua_.SetMetaTable(-2);
            lua_.SetGlobal("methodObj");
        }

        public double Run(string mode, int n)
        {
            if (mode == "callback")
                return Time(() =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        lua_.RawGetInteger(LuaRegistry.Index, cbRef_);
                        lua_.PushNumber(i);
                        lua_.PCall(1, 0, 0);
                    }
                });
            lua_.PushString(mode);
            lua_.SetGlobal("mode");
            lua_.GetGlobal(mode == "method" ? "methodObj" : "fieldObj");
            lua_.SetGlobal("obj");
            lua_.LoadString(Loops);
            lua_.PushInteger(n);
            var status = LuaStatus.OK;
            double t = Time(() => status = lua_.PCall(1, 0, 0));
            if (status != LuaStatus.OK) throw new InvalidOperationException("floor failed: " + lua_.ToString(-1));
            lua_.SetTop(0);
            return t;
        }

        public void Dispose() => lua_.Dispose();
    }

    sealed class NLuaSide : IDisposable
    {
        readonly NLuaState lua_ = new();
        readonly NLua.LuaFunction cb_;

        public NLuaSide()
        {
            lua_["obj"] = new Counter();
            lua_.RegisterFunction("Add", typeof(BindingSuite).GetMethod(nameof(StaticAdd)));
            lua_.DoString("sink = 0; function cb(x) sink = x end");
            cb_ = lua_.GetFunction("cb");
        }

        public double Run(string mode, int n)
        {
            if (mode == "callback") return Time(() => { for (int i = 0; i < n; i++) cb_.Call((double)i); });
            lua_["mode"] = mode;
            var chunk = lua_.LoadString(Loops, "loops");
            return Time(() => chunk.Call(n));
        }

        public void Dispose() => lua_.Dispose();
    }

    public static double StaticAdd(double a, double b) => a + b;

    sealed class MoonSide
    {
        readonly MoonSharp.Interpreter.Script script_ = new();
        readonly DynValue cb_;

        public MoonSide()
        {
            UserData.RegisterType<Counter>();
            script_.Globals["obj"] = new Counter();
            script_.Globals["Add"] = (Func<double, double, double>)StaticAdd;
            script_.DoString("sink = 0; function cb(x) sink = x end");
            cb_ = script_.Globals.Get("cb");
        }

        public double Run(string mode, int n)
        {
            if (mode == "callback") return Time(() => { for (int i = 0; i < n; i++) script_.Call(cb_, (double)i); });
            script_.Globals["mode"] = mode;
            var chunk = script_.LoadString(Loops);
            return Time(() => script_.Call(chunk, n));
        }
    }
}
