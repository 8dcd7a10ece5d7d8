/*
 * Runs scripts that don't return under a half-second ScriptTimeout and measures when the host gets
 * control back. Most tests go through Time, which clears the log, runs one chunk and returns its
 * duration and result; they then look for the error in the log. AssertRunsOnAsBefore uses the same
 * state again and checks that no hook is set on it. Two tests bind Limited.Resume to the
 * watchdog's own Resume, which gives a coroutine a separate limit. xunit builds a new instance for
 * each test case, so a changed timeout or added binding stays within that case.
 */
using System.Diagnostics;
using Tollmire.Engine.Logging;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Tests;

/// <summary>
/// The watchdog ends a host call into Lua that runs past its limit, wherever the runaway sits (the call
/// itself, a coroutine it resumes, a callback inside a host call, a script's own pcall around it), within
/// the limit plus a second; the state then goes on serving calls, with no hook left behind.
/// </summary>
public sealed class WatchdogTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(0.5);
    /// <summary>
    /// Carries the value of Limit as the error message prints it, so the two must be changed
    /// together.
    /// </summary>
    const string Ended = "script ran longer than 0.5 s";

    readonly ScriptFixture f_ = new();

    /// <summary>
    /// Host.Seconds counts from timestamp zero, so scripts use only the difference between two
    /// readings, as a wall clock for staying busy.
    /// </summary>
    public WatchdogTests()
    {
        f_.Server.ScriptTimeout = Limit;
        // A host function that calls back into the script: a callback inside a host call.
        f_.Server.Binder.Static("Host").Static("Call", (Action f) => f())
            .Static("Seconds", () => Stopwatch.GetElapsedTime(0).TotalSeconds);
    }

    public void Dispose() => f_.Dispose();

    /// <summary>Runs code as one host call; how long it took and whether it succeeded.</summary>
    (double Seconds, bool Ok) Time(string code)
    {
        // Earlier messages would break the tests that expect exactly one error from this call.
        f_.Log.Clear();
        var clock = Stopwatch.StartNew();
        // Lua shows a chunk name with a leading '=' as it stands, so positions in messages read
        // "runaway:4:".
        bool ok = f_.Server.DoString(code, "=runaway");
        return (clock.Elapsed.TotalSeconds, ok);
    }

    void AssertRunsOnAsBefore()
    {
        f_.Run("after = 0; for i = 1, 1000 do after = after + 1 end");
        Assert.Equal(1000L, f_.Server.GetGlobal("after"));
        // lua_gethook gives 0 when the state has no hook, so a hook left from the ended call would
        // show here.
        Assert.Equal(0, lua_gethook(f_.Server.State));
    }

    /// <summary>
    /// Each row is a label, shown if the call wrongly succeeds, and a chunk that would run forever.
    /// Several rows loop below a C function of Lua's library, and two catch the error and loop on,
    /// so a single catchable error would not end them.
    /// </summary>
    public static TheoryData<string, string> Runaways => new()
    {
        { "plain loop", "while true do end" },
        { "counting loop", "local n = 0 while true do n = n + 1 end" },
        { "recursion with a tail call", "local function f() return f() end f()" },
        { "loop that catches every error", "while true do pcall(function() while true do end end) end" },
        { "loop with its own message handler", "while true do xpcall(function() while true do end end, function(m) return m end) end" },
        { "resumed coroutine", "coroutine.resume(coroutine.create(function() while true do end end))" },
        { "wrapped coroutine", "coroutine.wrap(function() while true do end end)()" },
        { "coroutine resumed again and again", "local co = coroutine.create(function() while true do coroutine.yield() end end) while true do coroutine.resume(co) end" },
        { "nested coroutines", "coroutine.wrap(function() coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)() end)()" },
        { "coroutine closing its variables", "local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) coroutine.yield() end) coroutine.resume(co) coroutine.close(co)" },
        { "callback inside a host call", "Host.Call(function() while true do end end)" },
        { "callback inside a host call, in a coroutine", "coroutine.wrap(function() Host.Call(function() while true do end end) end)()" },
        { "comparator of table.sort", "table.sort({ 3, 2, 1 }, function(a, b) while true do end end)" },
        { "function of string.gsub", "string.gsub('abc', '.', function() while true do end end)" },
        { "reader of load", "load(function() while true do end end)" },
        { "module that never returns", "package.preload.stuck = function() while true do end end require('stuck')" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void ARunawayIsEndedWithinTheLimitAndTheStateRunsOn(string where, string code)
    {
        var (seconds, ok) = Time(code);
        Assert.False(ok, where);
        // From 0.5 to 1.5 s: ending early is as much a failure as ending late.
        Assert.InRange(seconds, Limit.TotalSeconds, Limit.TotalSeconds + 1);
        // One error for the whole call, even where the script's own pcall caught others on the
        // way.
        var error = Assert.Single(f_.Log.Messages(LogLevel.Error));
        Assert.Contains(Ended, error);
        Assert.Contains("stack traceback:", error);
        AssertRunsOnAsBefore();
    }

    [Fact]
    public void TheErrorSaysWhereTheRunawayWasAndAScriptMayCatchIt()
    {
        var (_, ok) = Time("""
            local ok, e = pcall(function()
              coroutine.wrap(function()
                local n = 0
                while true do n = n + 1 end
              end)()
            end)
            caught = e
            """);
        // The script catches the error, and its next instruction is ended too: the call is over.
        Assert.False(ok);
        Assert.Matches("^runaway:4: " + Ended, f_.Log.Messages(LogLevel.Error).Single());
        // The assignment after the pcall never took effect, so the global is still nil.
        Assert.Null(f_.Server.GetGlobal("caught"));
    }

    [Fact]
    public void AHostCallbackThatRunsAwayIsEndedAndTheHostGoesOn()
    {
        // The handler stores n before it loops, so barks shows which calls reached it. Only a bark
        // of 1 runs away.
        f_.Run("dog = Zoo.Dog(); dog.OnBark = function(n) barks = n; if n == 1 then while true do end end end");
        var dog = (Dog)f_.Server.GetGlobal("dog")!;
        var clock = Stopwatch.StartNew();
        dog.Bark(1);
        Assert.InRange(clock.Elapsed.TotalSeconds, Limit.TotalSeconds, Limit.TotalSeconds + 1);
        Assert.Contains(Ended, Assert.Single(f_.Log.Messages(LogLevel.Error)));
        // The same handler must still be attached and working after it was ended once.
        dog.Bark(2);
        Assert.Equal(2L, f_.Server.GetGlobal("barks"));
        AssertRunsOnAsBefore();
    }

    [Fact]
    public void CallsThatBehaveAreNotTouchedHoweverLongTheyAddUpTo()
    {
        // Each call is well inside the limit; together they run several times as long.
        f_.Run("function busy(s) local t = Host.Seconds() while Host.Seconds() - t < s do end return true end");
        // Calls of 0.05 s repeat for 2 s, four times the limit, so a clock that wasn't restarted
        // for each call would end one of them. The coroutine after them takes 0.3 s, still inside
        // the limit.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit * 4) f_.Run("assert(busy(0.05))");
        f_.Run("assert(coroutine.wrap(function() return busy(0.3) end)())");
        Assert.Empty(f_.Log.Messages(LogLevel.Error));
        Assert.Equal(0, lua_gethook(f_.Server.State));
    }

    [Fact]
    public void ACoroutineResumedWithALimitOfItsOwnIsEndedAloneAndItsCallerIsNotChargedForIt()
    {
        f_.Server.Binder.Static("Limited").Raw("Resume", L => f_.Server.Binder.Watchdog.Resume(L, TimeSpan.FromSeconds(0.3)));
        var (seconds, ok) = Time("""
            results = {}
            for i = 1, 3 do
              local ok, e = Limited.Resume(coroutine.create(function() while true do end end))
              results[i] = not ok and e
            end
            ended = true
            """);
        // Three inner runaways of 0.3 s each outlast the caller's own limit of 0.5 s; the caller still finishes.
        Assert.True(ok, string.Join("\n", f_.Log.Lines.Select(l => l.Message)));
        // Three times 0.3 s: each coroutine used up its own limit before it was ended.
        Assert.True(seconds > 0.9, $"{seconds} s");
        Assert.Equal(true, f_.Server.GetGlobal("ended"));
        // The final true makes find take the text literally, so the dot in 0.3 is no pattern. If a
        // resume had succeeded, results[i] would be false and the lookup would raise an error.
        f_.Run("for i = 1, 3 do assert(results[i]:find('script ran longer than 0.3 s', 1, true), results[i]) end");
        AssertRunsOnAsBefore();
    }

    [Fact]
    public void TheCallerOfALimitedCoroutineIsStillEndedWhenItRunsAwayItself()
    {
        // The coroutine returns at once and leaves most of its 10 s unused. The caller's loop must
        // then fall under the caller's 0.5 s again, not under what remains of the longer limit.
        f_.Server.Binder.Static("Limited").Raw("Resume", L => f_.Server.Binder.Watchdog.Resume(L, TimeSpan.FromSeconds(10)));
        var (seconds, ok) = Time("Limited.Resume(coroutine.create(function() end)) while true do end");
        Assert.False(ok);
        Assert.InRange(seconds, Limit.TotalSeconds, Limit.TotalSeconds + 1);
        AssertRunsOnAsBefore();
    }

    [Fact]
    public void WithNoLimitACallRunsAsLongAsItTakes()
    {
        // Zero switches the limit off. The 0.8 s loop would be ended under the 0.5 s set in the
        // constructor.
        f_.Server.ScriptTimeout = TimeSpan.Zero;
        var (seconds, ok) = Time("local t = Host.Seconds() while Host.Seconds() - t < 0.8 do end");
        Assert.True(ok, string.Join("\n", f_.Log.Lines.Select(l => l.Message)));
        Assert.True(seconds >= 0.8);
    }

    [Fact]
    public void TimedCallsAddUpTheOutermostCallsOnlyAndOnlyWhileSwitchedOn()
    {
        var watchdog = f_.Server.Binder.Watchdog;
        // The busy part runs in a callback inside a host call: counted once, within the outer call.
        const string busy = "Host.Call(function() local t = Host.Seconds() while Host.Seconds() - t < 0.03 do end end)";
        // Run before timing is switched on, so the total must stay at zero.
        f_.Run(busy);
        Assert.Equal(0, watchdog.ScriptTicks);
        watchdog.TimesCalls = true;
        var (seconds, ok) = Time(busy);
        watchdog.TimesCalls = false;
        Assert.True(ok);
        // ScriptTicks is in Stopwatch ticks, hence the division by its frequency.
        double counted = (double)watchdog.ScriptTicks / Stopwatch.Frequency;
        // The upper bound catches double counting: adding the callback's 0.03 s to the outer
        // call's would give about 0.06 s, more than the call took.
        Assert.InRange(counted, 0.03, seconds);
        long kept = watchdog.ScriptTicks;
        f_.Run(busy);
        // Switching off keeps the total reached so far and adds nothing for later calls.
        Assert.Equal(kept, watchdog.ScriptTicks);
    }
}
