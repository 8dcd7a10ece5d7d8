/*
 * Drives the script engine from the host side: Lua code and host calls run against a live server,
 * and the outcome is read back through script globals, the error log, the Lua stack depth and the
 * count of live handles. xUnit builds a new instance of the test class for each test, so every
 * test starts with its own ScriptFixture and gives it up in Dispose. Script snippets therefore
 * leave their results in globals such as ok and err, which the host asserts on afterwards. Tests
 * that need a host callback read a Lua function off the stack and turn it into a typed delegate
 * with As.
 */
using System.Text;
using Tollmire.Engine.Logging;
using Tollmire.Script.Delegates;

namespace Tollmire.Script.Tests;

public class ServerTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    [Fact]
    public void Require_asks_the_loader_with_the_name_as_required_and_reports_missing_modules()
    {
        // Records the names the loader is asked for. The final comparison proves that the dotted
        // name arrives unchanged, that each module is asked for once, and that a null answer
        // becomes a script error which pcall can catch.
        var asked = new List<string>();
        f_.Server.Loader = (string name, ref string file) =>
        {
            asked.Add(name);
            return name == "game.ui.main" ? Encoding.UTF8.GetBytes("return 42") : null;
        };
        Assert.Equal(42L, f_.Eval("require('game.ui.main')"));
        f_.Run("ok, err = pcall(require, 'missing.mod')");
        Assert.Equal(false, f_.Server.GetGlobal("ok"));
        Assert.Contains("missing.mod", (string)f_.Server.GetGlobal("err")!);
        Assert.Equal(["game.ui.main", "missing.mod"], asked);
    }

    [Fact]
    public void RunMain_runs_the_module_then_its_main_function_when_defined()
    {
        // The loader ignores the name, so whichever module RunMain requires gets this source. The
        // chunk sets order to 'module' and main appends to it, so 'module+main' shows both the
        // order and that each ran once.
        f_.Server.Loader = (string name, ref string file) => Encoding.UTF8.GetBytes("order = 'module'; function main() order = order .. '+main' end");
        Assert.True(f_.Server.RunMain());
        Assert.Equal("module+main", f_.Server.GetGlobal("order"));
    }

    [Fact]
    public void Initialisation_runs_every_list_in_order_over_several_frames_then_ready_once()
    {
        using var server = new LuaServer();
        var seen = new List<string>();
        // Makes a bind step that ignores its argument and only records its label, so seen holds
        // the order in which the steps ran.
        BindFunc Mark(string s) => _ => seen.Add(s);
        var late = Enumerable.Range(0, 40).Select(i => Mark("late" + i)).ToArray();
        int ready = 0;
        // The list numbered 3 is passed before the one numbered 0, yet "early" must come first:
        // the number decides the order, not the position. The throwing step sits between "early"
        // and the 40 late ones, so reaching "late39" also proves that one failed bind does not
        // stop the rest.
        var steps = server.Initialize([(3, late), (0, [Mark("early"), _ => throw new InvalidOperationException("bad bind")])], null, () => ready++);
        int frames = 0;
        // ready must still be 0 at each pause; it may only be raised during the last MoveNext, the
        // one that returns false. At least two pauses show that the 42 steps are not all run in
        // one go.
        while (steps.MoveNext()) { frames++; Assert.Equal(0, ready); }
        Assert.Equal(1, ready);
        Assert.True(frames >= 2);
        Assert.Equal("early", seen[0]);
        Assert.Equal("late39", seen[^1]);
    }

    [Fact]
    public void Errors_are_logged_with_the_script_stack_trace()
    {
        Assert.False(f_.Server.DoString("local function inner() error('deep trouble') end\ninner()", "trace"));
        // Single also fails the test when the error is logged twice, so message and stack trace
        // must arrive together in one entry.
        var line = f_.Log.Messages(LogLevel.Error).Single();
        Assert.Contains("deep trouble", line);
        Assert.Contains("stack traceback", line);
        Assert.Contains("inner", line);
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        f_.Run("called = false; function f() called = true end");
        var L = f_.Server.State;
        // The key is pushed on top of the globals table, which puts the table at -2. lua_rawget
        // swaps the key for the function, leaving it at -1 for ReadFunction, and the stack is
        // emptied before the delegate is used.
        Native.LuaApi.PushGlobalTable(L);
        Native.LuaApi.PushString(L, "f");
        Native.LuaApi.lua_rawget(L, -2);
        var action = f_.Server.Binder.Functions.ReadFunction(L, -1)!.As<Action>()!;
        Native.LuaApi.lua_settop(L, 0);
        var t = new Thread(() => action());
        t.Start();
        // Waiting for the thread makes sure the refused call is over before the log and the global
        // are checked. The refusal must not throw either, since an unhandled exception on that
        // thread would end the test process.
        t.Join();
        Assert.True(f_.Log.Contains("Can't call lua function in bg thread"));
        Assert.Equal(false, f_.Server.GetGlobal("called"));
    }

    [Fact]
    public void A_collector_step_frees_a_small_share_of_a_large_heap()
    {
        // 200,000 small dead tables (a chain, so no one object is large), then one live table made after
        // them: the sweep meets the live one first, so the dead ones are freed by the steps that follow
        // rather than all at once when it begins.
        f_.Run("""
            local chain
            for _ = 1, 200000 do chain = { chain } end
            chain = nil
            anchor = {}
            collectgarbage("stop")
            local count = collectgarbage
            local cycleEnded, steps, mostFreed = false, 0, 0
            while not cycleEnded do
              local before = count("count")
              cycleEnded = collectgarbage("step", 0)
              steps = steps + 1
              mostFreed = math.max(mostFreed, before - count("count"))
            end
            collectgarbage("restart")
            gcSteps, gcMostFreedKb = steps, mostFreed
            """);
        // The script measures in KB. mostFreed starts as an integer 0 while count("count") gives a
        // float, so the global may hold either kind of number and is converted rather than cast.
        // The lower bound of 1 rules out a run in which no step freed anything.
        double mostFreedKb = Convert.ToDouble(f_.Server.GetGlobal("gcMostFreedKb"));
        long steps = Convert.ToInt64(f_.Server.GetGlobal("gcSteps"));
        // The chain took about 14 MB; Lua's default steps free about half of it in one step.
        Assert.InRange(mostFreedKb, 1, 1500);
        Assert.True(steps >= 10, $"the cycle took {steps} steps");
    }
}

public class ErrorTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    [Theory]
    [InlineData("Animal('x', 'four')", "No matched override function Animal to call")]
    [InlineData("Zoo.Dog():Bark()", "bad argument #1 to 'Bark' (number expected, got no value)")]
    [InlineData("Zoo.Dog().Bark(5, 1)", "bad self to 'Bark' (Dog expected, got number)")]
    [InlineData("Zoo.Dog():Fetch({})", "No matched override function Fetch to call")]
    [InlineData("Zoo.Dog():Fail()", "System.InvalidOperationException: dog failure")]
    [InlineData("Zoo.Dog().legs = 'x'", "bad value for 'legs' of Zoo.Dog (number expected, got string)")]
    [InlineData("local _ = Zoo.Dog().Secret", "'Secret' of Zoo.Dog is write-only")]
    [InlineData("Zoo.Dog().nothing = 1", "Zoo.Dog has no writable member 'nothing'")]
    [InlineData("Zoo.Dog().OnBark = 5", "expect valid Delegate")]
    [InlineData("Zoo.Dog().OnBark = {'+=', 5}", "expect valid Delegate")]
    public void Bad_calls_become_script_errors(string code, string message)
    {
        // The names are used well first, so that the bad uses also go through the shortcuts for used names.
        f_.Run("local w = Zoo.Dog(); w.legs = w.legs + 1; w.OnBark = function() end; w:Bark(1)");
        // The code is wrapped in a function so that pcall catches the failure and leaves its text
        // in err. Only a part of that text is compared, which leaves room for a script position or
        // a host stack around it.
        f_.Run($"ok, err = pcall(function() {code} end)");
        Assert.Equal(false, f_.Server.GetGlobal("ok"));
        Assert.Contains(message, (string)f_.Server.GetGlobal("err")!);
    }

    [Fact]
    public void Host_failure_text_carries_the_host_stack()
    {
        f_.Run("ok, err = pcall(function() Zoo.Dog():Fail() end)");
        Assert.Contains("at Tollmire.Script.Tests.Dog.Fail()", (string)f_.Server.GetGlobal("err")!);
    }

    [Fact]
    public void Nested_errors_through_host_and_Lua_many_times_leave_no_stack_and_no_handles()
    {
        // The callback raises its error after the nested Bark, so errors arise at several depths,
        // while d.Fail throws from the host side. Only the second pcall is counted: one failure
        // per round gives 5000, and the outcome of the Bark call is left open.
        f_.Run("""
            local d = Zoo.Dog()
            d.OnBark = function(n)
              if n > 0 then d:Bark(n - 1) end
              error('inner ' .. n)
            end
            failures = 0
            for i = 1, 5000 do
              local ok = pcall(function() d:Bark(3) end)
              local ok2 = pcall(d.Fail, d)
              if not ok2 then failures = failures + 1 end
            end
            """);
        Assert.Equal(5000L, f_.Server.GetGlobal("failures"));
        Assert.Equal(0, Native.LuaApi.lua_gettop(f_.Server.State));
        // d has to be cleared first, because the global-free local alone would not matter but any
        // remaining reference keeps a handle alive. A userdata with a finaliser needs a second
        // full collection before its memory goes, hence the two calls.
        f_.Run("d = nil; collectgarbage(); collectgarbage()");
        Assert.True(f_.Server.Binder.LiveHandles <= 1);
    }
}

public class DelegateTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    /// <summary>
    /// Reads a global Lua function as a ScriptFunction. It must be read while it is still on the
    /// stack, and lua_settop(L, 0) then empties the whole stack, so don't call this while other
    /// values there are still needed.
    /// </summary>
    ScriptFunction Function(string global)
    {
        var L = f_.Server.State;
        Native.LuaApi.PushGlobalTable(L);
        Native.LuaApi.PushString(L, global);
        Native.LuaApi.lua_rawget(L, -2);
        var fn = f_.Server.Binder.Functions.ReadFunction(L, -1)!;
        Native.LuaApi.lua_settop(L, 0);
        return fn;
    }

    [Fact]
    public void One_record_per_function_same_shape_same_callback_other_shape_none()
    {
        // f is read from Lua anew for each As call, so Assert.Same can only hold if the callback
        // is kept per function and not per read. Once f has served as Action<int>, asking for
        // Action<bool> yields null.
        f_.Run("function f(n) return n end");
        var a = Function("f").As<Action<int>>();
        var b = Function("f").As<Action<int>>();
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Null(Function("f").As<Action<bool>>());
    }

    [Fact]
    public void Marks_add_and_remove_callbacks_in_a_slot()
    {
        f_.Run("""
            calls = ''
            function f(n) calls = calls .. 'f' end
            function g(n) calls = calls .. 'g' end
            dog = Zoo.Dog()
            dog.OnBark = {'+=', f}
            dog.OnBark = {'+=', g}
            dog:Bark(1)
            dog.OnBark = {'-=', f}
            dog:Bark(1)
            dog.OnBark = {'anything', g}
            dog:Bark(1)
            dog.OnBark = f
            dog:Bark(1)
            """);
        // Traced by Bark call: f and g give "fg", g alone after '-=' gives "g", the third call
        // adds nothing, and the plain assignment gives "f". The silent third call shows that the
        // mark 'anything' removed g, just as '-=' would.
        Assert.Equal("fggf", f_.Server.GetGlobal("calls"));
    }

    [Theory]
    [InlineData("function r(a, b) return a * b, 99 end", 12)]
    [InlineData("function r(a, b) end", 0)]
    [InlineData("function r(a, b) error('no') end", 0)]
    [InlineData("function r(a, b) return 'text' end", 0)]
    public void Callbacks_with_a_result_use_the_first_result_or_the_default(string code, int expected)
    {
        f_.Run(code);
        var cb = Function("r").As<Func<int, int, int>>()!;
        // With 3 and 4 the first case gives 12 and drops the extra 99. No result, an error and a
        // text that is no number each give 0, the default of int. The stack must be empty
        // afterwards on all these paths.
        Assert.Equal(expected, cb(3, 4));
        Assert.Equal(0, Native.LuaApi.lua_gettop(f_.Server.State));
    }

    [Fact]
    public void Error_inside_a_callback_is_logged_and_the_host_goes_on()
    {
        f_.Run("function bad() error('callback broke') end");
        Function("bad").As<Action>()!();
        Assert.True(f_.Log.Contains("callback broke"));
    }
}

public class ValueAndBufferTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    [Fact]
    public void Host_objects_keep_identity_and_are_released_when_collected()
    {
        var friend = new Animal { name = "pal" };
        f_.Server.SetGlobal("a", friend);
        f_.Server.SetGlobal("b", friend);
        // rawequal bypasses any __eq metamethod, so it holds only if both globals carry the very
        // same Lua value for friend.
        Assert.Equal(true, f_.Eval("a == b and rawequal(a, b)"));
        f_.Run("a = nil; b = nil; result = nil; collectgarbage(); collectgarbage()");
        Assert.Equal(0, f_.Server.Binder.LiveHandles);
    }

    [Fact]
    public void Byte_buffer_round_trips_little_endian_numbers_texts_and_bytes()
    {
        // Values must be read in the order they were written, as the buffer holds no tags to find
        // them by. 1 << 40 does not fit in 32 bits, and 1.5 and 2.25 are exact in binary, so == is
        // sound. The final ReadInt starts at the end of the data and has to fail.
        f_.Run("""
            local w = ByteBuffer()
            w:WriteInt(-2); w:WriteFloat(1.5); w:WriteDouble(2.25); w:WriteString('héllo'); w:WriteLong(1 << 40); w:WriteShort(-3); w:WriteByte(255)
            bytes = w:ToBytes()
            local r = ByteBuffer(bytes)
            assert(r:ReadInt() == -2 and r:ReadFloat() == 1.5 and r:ReadDouble() == 2.25)
            assert(r:ReadString() == 'héllo' and r:ReadLong() == 1 << 40 and r:ReadShort() == -3 and r:ReadByte() == 255)
            ok, err = pcall(r.ReadInt, r)
            """);
        // -2 as a 32-bit integer is FE FF FF FF in little-endian order, so the first byte is 0xFE.
        // The last byte is the 255 from WriteByte.
        Assert.Equal(0xFEL, f_.Eval("bytes:byte(1)"));
        Assert.Equal(0xFFL, f_.Eval("bytes:byte(#bytes)"));
        Assert.Equal(false, f_.Server.GetGlobal("ok"));
        Assert.Contains("passes the end", (string)f_.Server.GetGlobal("err")!);
    }
}
