/*
 * Provokes failures in places where an error is hard to deliver: table writes, metamethods called
 * by hand, finalisers, hooks, exhausted memory, another thread and a delegate made from a script
 * function. Tests look at what the script or caller receives, at the log, or at both, and several
 * then make an ordinary call to show that the state still works. Each test gets its own
 * ScriptFixture.
 */
using Tollmire.Engine.Logging;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Tests;

/// <summary>
/// Errors of host calls reach the script as script errors, at the call that failed, and never as a
/// Lua error unwinding through the host; where a script's error cannot be raised it is logged once.
/// </summary>
public class RaisingTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    /// <summary>
    /// Lua's own raw set raises for nil and NaN keys, so the binding has to test the key first. The
    /// last row passes no key at all, and the missing argument is reported as nil.
    /// </summary>
    [Theory]
    [InlineData("Animal[nil] = 1", "index is nil")]
    [InlineData("Animal[0/0] = 1", "index is NaN")]
    [InlineData("getmetatable(Animal).__newindex(5, 'k', 1)", "type table expected")]
    [InlineData("getmetatable(Animal).__newindex(Animal)", "index is nil")]
    public void WritesThatARawSetWouldRaiseOnAreScriptErrors(string write, string message)
    {
        f_.Run($$"""
            for round = 1, 3 do
              local ok, e = pcall(function() {{write}} end)
              assert(not ok and e:find('{{message}}', 1, true), tostring(e))
            end
            Animal[{}] = 'table keys are fine'
            assert(Animal('a', 2):Describe() == 'a:2')
            """);
        // The error came from the binding, not from a raw set that raised past the host's frames: that
        // would skip the end of the allocating call and leave its memory guard up.
        unsafe { Assert.Equal(0, *Tollmire.Script.Native.ScriptMemory.Guard); }
    }

    [Fact]
    public void AMethodFallbackCalledByHandWithANonTableCachesNothing()
    {
        // The metatable's __index is the member cache, a table whose own metatable holds the
        // fallback function. Called with 5 in place of that cache, the fallback must still return
        // the method, but has no table to store it in.
        f_.RunHost("""
            local fallback = getmetatable(debug.getmetatable(Zoo.Dog()).__index).__index
            assert(type(fallback(5, 'Sound')) == 'function')
            assert(Zoo.Dog():Sound() == 'woof')
            """);
    }

    [Fact]
    public void FailuresInsideFinalisersAndHooksAreLoggedOnceAndLeaveTheScriptsHookAlone()
    {
        f_.RunHost("""
            local d = Zoo.Dog()
            -- a finaliser that calls a failing host function
            for i = 1, 5 do setmetatable({}, { __gc = function() d:Fail() end }) end
            collectgarbage(); collectgarbage()
            -- a hook of its own (the host's Lua can set one; scripts cannot) that calls one
            local lines = 0
            local function hook() lines = lines + 1; if lines == 1 then d:Fail() end end
            debug.sethook(hook, 'l')
            local x = 0
            for i = 1, 10 do x = x + i end
            local h = debug.gethook()
            debug.sethook()
            assert(h == hook, 'the script hook was replaced')
            assert(lines > 10, 'the hook stopped running')
            -- the next valid call of the same function is not hit by an old error
            assert(d:Sound() == 'woof')
            local ok = pcall(d.Fail, d)
            assert(not ok)
            assert(d:Describe() == ':0')
            """);
        var dropped = f_.Log.Messages(LogLevel.Error).Where(m => m.Contains("dog failure")).ToList();
        // Five finalisers and the hook's first line each call Fail where no pcall can catch it,
        // which makes 6. The later pcall of d.Fail receives its own error, so it adds none.
        Assert.Equal(6, dropped.Count);
        Assert.All(dropped, m => Assert.Contains("cannot reach the script", m));
    }

    [Fact]
    public void RunningOutOfScriptMemoryIsAScriptErrorAlsoWhenHostCallsAllocate()
    {
        // The budget counts what Lua counts.
        f_.Run("bytes = math.floor(collectgarbage('count') * 1024)");
        Assert.Equal((long)f_.Server.GetGlobal("bytes")!, f_.Server.MemoryUsed, tolerance: 4096);
        // The limit is set relative to current use, so the script gets 48 MiB (50331648 bytes)
        // whatever the state already holds. The loop over ToBytes uses that up after about 48
        // results of 1 MiB each.
        f_.Server.MemoryLimit = f_.Server.MemoryUsed + (48 << 20);
        f_.Run("""
            local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end end)
            assert(not ok and e:find('not enough memory'), tostring(e))
            collectgarbage()
            -- strings made by a host call are granted; the script's next allocation fails instead
            local b = ByteBuffer()
            b:WriteBytes(string.rep('y', 1 << 20))
            ok, e = pcall(function() local t = {} for i = 1, 1e6 do t[i] = b:ToBytes() end end)
            assert(not ok and e:find('not enough memory'), tostring(e))
            collectgarbage()
            assert(Animal('still', 1):Describe() == 'still:1')
            """);
        // Lua calls no message handler for a memory error: the server logs it itself.
        Assert.False(f_.Server.DoString("local t = {} for i = 1, 1e9 do t[i] = {} end"));
        // The log was last emptied at the start of the Run above, whose own memory errors were
        // caught by pcall, so this message comes from the direct DoString.
        Assert.Contains(f_.Log.Messages(LogLevel.Error), m => m.Contains("not enough memory"));
        f_.Run("collectgarbage(); assert(Animal('after', 2):Describe() == 'after:2')");
    }

    [Theory]
    [InlineData("return 'plain text'", "plain text")]
    [InlineData("return 42", "42")]
    [InlineData("return setmetatable({}, { __tostring = function() return 'told' end })", "told")]
    [InlineData("return setmetatable({}, { __tostring = function() error('no') end })", "(error object is a table value)")]
    [InlineData("return {}", "(error object is a table value)")]
    [InlineData("return Animal('rex', 4)", "Tollmire.Script.Tests.Animal")]
    [InlineData("return nil", "(error object is a nil value)")]
    public void AnErrorValueIsDescribedByItsText(string make, string text)
    {
        var L = f_.Server.State;
        Assert.True(f_.Server.DoString("made = (function() " + make + " end)()"));
        // The raw get replaces the pushed name with the value, which leaves the value at index -1
        // for ErrorText.
        Tollmire.Script.Native.LuaApi.PushGlobalTable(L);
        Tollmire.Script.Native.LuaApi.PushString(L, "made");
        lua_rawget(L, -2);
        int top = lua_gettop(L);
        Assert.Equal(text, f_.Server.Binder.ErrorText(L, -1));
        // ErrorText must leave the stack as deep as it found it, also in the row where __tostring
        // itself fails.
        Assert.Equal(top, lua_gettop(L));
        lua_settop(L, 0);
    }

    [Fact]
    public void GlobalsAreRefusedFromOtherThreads()
    {
        f_.Run("answer = 42");
        // Starts as a non-null marker, so the null seen later proves that the refused call
        // returned null, not that the thread never stored anything.
        object? seen = "unset";
        var t = new Thread(() => seen = f_.Server.GetGlobal("answer"));
        t.Start();
        t.Join();
        Assert.Null(seen);
        Assert.Contains("Can't call lua function in bg thread", f_.Log.Messages(LogLevel.Error));
        Assert.Equal(42L, f_.Server.GetGlobal("answer"));
    }

    [Fact]
    public void ACallbackResultOfTheWrongKindIsReportedAsTheResult()
    {
        f_.Run("function wrong(a, b) return 'not a number' end");
        var order = ((Delegates.ScriptFunction)f_.Server.GetGlobal("wrong")!).As<Func<int, int, int>>()!;
        // The string cannot become an int, so the delegate returns 0 to its host caller and the
        // problem shows in the log.
        Assert.Equal(0, order(3, 4));
        var line = Assert.Single(f_.Log.Messages(LogLevel.Error));
        Assert.Contains("returned a bad result (number expected, got string)", line);
        Assert.DoesNotContain("argument", line);
    }
}
