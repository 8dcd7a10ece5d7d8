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
/// through bare KeraLua C functions), NLua and MoonSharp. The crossings: a static call f(x, 1) with a
/// number result, a method call o:Add(x), a method with a host object and a boolean that returns a
/// host object o:Pick(o, true), a field read o.value and a field write o.value = x, the same read on
/// an object of a derived type (the field belongs to the base), a host-to-Lua callback with one
/// number, and a bridge tick: a script function called with its entity table and a number, as the
/// application bridge calls scripts every frame. Beside the crossings, a table made in Lua code: the
/// cost of our state's allocator (which keeps a memory budget) against Lua's default one.
/// The floor's object answers both the method and the field, as a host object must, so its fields sit
/// behind its method table; a second floor reads a field of an object that has nothing else. The
/// floor's callbacks do what the host requires of every callback (main thread only, room on the
/// stack, the message handler); two more floors keep only the handler, and nothing at all. Beside
/// each crossing of ours, the same with the script watchdog switched off.
/// </summary>
public static class BindingSuite
{
    public class Counter
    {
        public double value;
        public double Add(double x) => value + x;
        public Counter Pick(Counter other, bool self) => self ? this : other;
    }

    /// <summary>Its field belongs to the base type, as a component's fields do for every host component.</summary>
    public sealed class SubCounter : Counter;

    const int Fast = 400_000, Slow = 40_000, Rounds = 25;

    public static void Quick(QuickReport report)
    {
        using var ours = new Ours();
        // The same binding with the watchdog switched off: the books it keeps per call are all it costs.
        using var unwatched = new Ours(watchdog: false);
        using var floor = new Floor();
        using var nlua = new NLuaSide();
        var moon = new MoonSide();
        foreach (var name in new[] { "static", "method", "object", "field_read", "field_write", "base_read", "callback", "bridge", "table" })
        {
            // More floors for two crossings, each shown beside the first as (figure, floor mode).
            var more = name switch
            {
                "field_read" => new[] { ("plain_floor", "plain_read") },
                "callback" => new[] { ("handler_floor", "handler_callback"), ("bare_floor", "bare_callback") },
                _ => [],
            };
            var sides = new List<Func<double>>
            {
                () => ours.Run(name, Fast) / Fast, () => floor.Run(name, Fast) / Fast,
                () => nlua.Run(name, Slow) / Slow, () => moon.Run(name, Slow) / Slow,
            };
            sides.Add(() => unwatched.Run(name, Fast) / Fast);
            foreach (var (_, mode) in more) sides.Add(() => floor.Run(mode, Fast) / Fast);
            var best = Best([.. sides]);
            double o = best[0], fl = best[1], nl = best[2], ms = best[3], off = best[4];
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
            report.Figure($"{name}.watchdog_off_ns", off, "ns");
            report.Figure($"{name}.vs_watchdog_off", o / off, "x");
            for (int k = 0; k < more.Length; k++)
            {
                report.Figure($"{name}.{more[k].Item1}_ns", best[5 + k], "ns");
                report.Figure($"{name}.vs_{more[k].Item1}", o / best[5 + k], "x");
            }
        }
    }

    /// <summary>
    /// The best of a few rounds of each side. The sides take turns within each round, so that a burst
    /// of load on the machine slows all of them alike instead of skewing one ratio.
    /// </summary>
    static double[] Best(params Func<double>[] sides)
    {
        var best = new double[sides.Length];
        for (int s = 0; s < sides.Length; s++)
        {
            sides[s]();
            best[s] = double.MaxValue;
        }
        for (int i = 0; i < Rounds; i++)
            for (int s = 0; s < sides.Length; s++) best[s] = Math.Min(best[s], sides[s]());
        return best;
    }

    const string Loops = """
        local N = ...
        local o, Add = obj, Add
        if mode == 'base_read' then o = sub or obj end
        local v = 0
        if mode == 'static' then for i = 1, N do v = Add(i, 1) end
        elseif mode == 'method' then for i = 1, N do v = o:Add(i) end
        elseif mode == 'object' then for i = 1, N do v = o:Pick(o, true) end
        elseif mode == 'field_read' or mode == 'base_read' then for i = 1, N do v = o.value end
        elseif mode == 'field_write' then for i = 1, N do o.value = i end
        elseif mode == 'table' then for i = 1, N do v = { i } end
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

        public Ours(bool watchdog = true)
        {
            var b = server_.Binder;
            b.Watchdog.Enabled = watchdog;
            b.Type<Counter>("Counter")
                .Field("value", c => c.value, (c, v) => c.value = v)
                .Method("Add", (Counter c, double x) => c.Add(x))
                .Method("Pick", (Counter c, Counter other, bool self) => c.Pick(other, self))
                .Static("Sum", (double a, double x) => a + x);
            b.Type<SubCounter>("SubCounter").Base<Counter>();
            server_.DoString("Add = Counter.Sum; sink = 0; function cb(x) sink = x end; entity = {}; function tick(self, dt) self.dt = dt end");
            server_.SetGlobal("obj", new Counter());
            server_.SetGlobal("sub", new SubCounter());
            var L = server_.State;
            PushGlobalTable(L);
            PushString(L, "cb");
            lua_rawget(L, -2);
            callback_ = b.Functions.ReadFunction(L, -1)!.As<Action<double>>()!;
            lua_settop(L, 0);
            PushGlobalTable(L);
            PushString(L, "tick");
            lua_rawget(L, -2);
            tick_ = b.Functions.ReadFunction(L, lua_gettop(L))!;
            PushString(L, "entity");
            lua_rawget(L, 1);
            entity_ = (ScriptTable)b.ReadAny(L, lua_gettop(L))!;
            lua_settop(L, 0);
        }

        readonly ScriptFunction tick_;
        readonly ScriptTable entity_;

        public double Run(string mode, int n)
        {
            if (mode == "callback") return Time(() => { for (int i = 0; i < n; i++) callback_(i); });
            if (mode == "bridge") return Time(() => { for (int i = 0; i < n; i++) LuaDelegation.Call(tick_, entity_, (double)i); });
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

    /// <summary>The floor: the same work through bare KeraLua, without a binding layer around it.</summary>
    sealed unsafe class Floor : IDisposable
    {
        readonly KeraLua.Lua lua_ = new();
        static readonly Counter counter_ = new();
        static readonly LuaFunction add_ = L => { var l = KeraLua.Lua.FromIntPtr(L); l.PushNumber(l.ToNumber(1) + l.ToNumber(2)); return 1; };
        static readonly LuaFunction method_ = L => { var l = KeraLua.Lua.FromIntPtr(L); var c = Self(l); l.PushNumber(c.Add(l.ToNumber(2))); return 1; };
        // A host object and a boolean in, a host object out: the object's own userdata is pushed back.
        static readonly LuaFunction pick_ = L =>
        {
            var l = KeraLua.Lua.FromIntPtr(L);
            var c = Self(l);
            if (*(int*)l.ToUserData(2) != 1) throw new InvalidOperationException();
            l.PushCopy(c.Pick(c, l.ToBoolean(3)) == c ? 1 : 2);
            return 1;
        };
        // The name is recognised by the address of Lua's one copy of the string "value", as our layer
        // does, so that the floor does not pay for a managed string per access.
        static nint valueName_, methods_;
        // A failed lookup in the object's method table: (methods, key); the table leads to the object.
        static readonly LuaFunction index_ = L =>
        {
            var l = KeraLua.Lua.FromIntPtr(L);
            var c = l.ToPointer(1) == methods_ ? counter_ : throw new InvalidOperationException();
            if (l.ToPointer(2) == valueName_) l.PushNumber(c.value); else l.PushNil();
            return 1;
        };
        // The __index of an object that has fields only: (object, key).
        static readonly LuaFunction plainIndex_ = L =>
        {
            var l = KeraLua.Lua.FromIntPtr(L);
            if (l.ToPointer(2) == valueName_) l.PushNumber(Self(l).value); else l.PushNil();
            return 1;
        };
        static readonly LuaFunction traceback_ = L =>
        {
            var l = KeraLua.Lua.FromIntPtr(L);
            l.Traceback(l, l.ToString(1), 1);
            return 1;
        };
        static readonly LuaFunction newIndex_ = L =>
        {
            var l = KeraLua.Lua.FromIntPtr(L);
            if (l.ToPointer(2) == valueName_) Self(l).value = l.ToNumber(3);
            return 0;
        };
        readonly int cbRef_, tickRef_, entityRef_, tracebackRef_;
        readonly Thread main_ = Thread.CurrentThread;

        static Counter Self(KeraLua.Lua l) => *(int*)l.ToUserData(1) == 1 ? counter_ : throw new InvalidOperationException();

        public Floor()
        {
            lua_.OpenLibs();
            lua_.PushString("value");
            valueName_ = lua_.ToPointer(-1);
            lua_.SetField((int)LuaRegistry.Index, "bench.value");
            lua_.Register("Add", add_);
            // An object with a method and a field, laid out so that both stay one lookup away: its
            // metatable's __index is the method table, whose own __index reads the fields.
            *(int*)lua_.NewUserData(sizeof(int)) = 1;
            lua_.NewTable();
            lua_.NewTable();
            methods_ = lua_.ToPointer(-1);
            lua_.PushCFunction(method_);
            lua_.SetField(-2, "Add");
            lua_.PushCFunction(pick_);
            lua_.SetField(-2, "Pick");
            lua_.NewTable();
            lua_.PushCFunction(index_);
            lua_.SetField(-2, "__index");
            lua_.SetMetaTable(-2);
            lua_.SetField(-2, "__index");
            lua_.PushCFunction(newIndex_);
            lua_.SetField(-2, "__newindex");
            lua_.SetMetaTable(-2);
            lua_.SetGlobal("fullObj");
            // An object with fields only, whose __index is the field function itself.
            *(int*)lua_.NewUserData(sizeof(int)) = 1;
            lua_.NewTable();
            lua_.PushCFunction(plainIndex_);
            lua_.SetField(-2, "__index");
            lua_.SetMetaTable(-2);
            lua_.SetGlobal("plainObj");
            lua_.PushCFunction(traceback_);
            tracebackRef_ = lua_.Ref(LuaRegistry.Index);
            lua_.DoString("sink = 0; function cb(x) sink = x end; entity = {}; function tick(self, dt) self.dt = dt end");
            lua_.GetGlobal("cb");
            cbRef_ = lua_.Ref(LuaRegistry.Index);
            lua_.GetGlobal("tick");
            tickRef_ = lua_.Ref(LuaRegistry.Index);
            lua_.GetGlobal("entity");
            entityRef_ = lua_.Ref(LuaRegistry.Index);
        }

        public double Run(string mode, int n)
        {
            // A callback does what the host requires of one: refuse other threads, make room on a deep
            // stack, and call under the message handler, pushed below the function.
            if (mode == "callback")
                return Time(() =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (Thread.CurrentThread != main_) continue;
                        int top = lua_.GetTop();
                        if (top + 5 > 20 && !lua_.CheckStack(5)) continue;
                        lua_.RawGetInteger(LuaRegistry.Index, tracebackRef_);
                        lua_.RawGetInteger(LuaRegistry.Index, cbRef_);
                        lua_.PushNumber(i);
                        lua_.PCall(1, 0, top + 1);
                        lua_.SetTop(top);
                    }
                });
            // The message handler alone, pushed per call as any caller must that does not know the stack.
            if (mode == "handler_callback")
                return Time(() =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        lua_.RawGetInteger(LuaRegistry.Index, tracebackRef_);
                        lua_.RawGetInteger(LuaRegistry.Index, cbRef_);
                        lua_.PushNumber(i);
                        if (lua_.PCall(1, 0, -3) != LuaStatus.OK) lua_.Pop(1);
                        lua_.Pop(1);
                    }
                });
            if (mode == "bare_callback")
                return Time(() =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        lua_.RawGetInteger(LuaRegistry.Index, cbRef_);
                        lua_.PushNumber(i);
                        lua_.PCall(1, 0, 0);
                    }
                });
            if (mode == "bridge")
                return Time(() =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (Thread.CurrentThread != main_) continue;
                        int top = lua_.GetTop();
                        if (top + 6 > 20 && !lua_.CheckStack(6)) continue;
                        lua_.RawGetInteger(LuaRegistry.Index, tracebackRef_);
                        lua_.RawGetInteger(LuaRegistry.Index, tickRef_);
                        lua_.RawGetInteger(LuaRegistry.Index, entityRef_);
                        lua_.PushNumber(i);
                        lua_.PCall(2, 0, top + 1);
                        lua_.SetTop(top);
                    }
                });
            bool plain = mode == "plain_read";
            lua_.PushString(plain ? "field_read" : mode);
            lua_.SetGlobal("mode");
            lua_.GetGlobal(plain ? "plainObj" : "fullObj");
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
            lua_["sub"] = new SubCounter();
            lua_.RegisterFunction("Add", typeof(BindingSuite).GetMethod(nameof(StaticAdd)));
            lua_.DoString("sink = 0; function cb(x) sink = x end; entity = {}; function tick(self, dt) self.dt = dt end");
            cb_ = lua_.GetFunction("cb");
            tick_ = lua_.GetFunction("tick");
            entity_ = lua_.GetTable("entity");
        }

        readonly NLua.LuaFunction tick_;
        readonly NLua.LuaTable entity_;

        public double Run(string mode, int n)
        {
            if (mode == "callback") return Time(() => { for (int i = 0; i < n; i++) cb_.Call((double)i); });
            if (mode == "bridge") return Time(() => { for (int i = 0; i < n; i++) tick_.Call(entity_, (double)i); });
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
            UserData.RegisterType<SubCounter>();
            script_.Globals["obj"] = new Counter();
            script_.Globals["sub"] = new SubCounter();
            script_.Globals["Add"] = (Func<double, double, double>)StaticAdd;
            script_.DoString("sink = 0; function cb(x) sink = x end; entity = {}; function tick(self, dt) self.dt = dt end");
            cb_ = script_.Globals.Get("cb");
            tick_ = script_.Globals.Get("tick");
            entity_ = script_.Globals.Get("entity");
        }

        readonly DynValue tick_, entity_;

        public double Run(string mode, int n)
        {
            if (mode == "callback") return Time(() => { for (int i = 0; i < n; i++) script_.Call(cb_, (double)i); });
            if (mode == "bridge") return Time(() => { for (int i = 0; i < n; i++) script_.Call(tick_, entity_, (double)i); });
            script_.Globals["mode"] = mode;
            var chunk = script_.LoadString(Loops);
            return Time(() => script_.Call(chunk, n));
        }
    }
}
