/*
 * Tests when Lua functions bound to bridges are called and how script tasks move from frame to
 * frame. ScriptWorld is the shared fixture: it registers its log sink, initializes a real
 * LuaServer with the binding lists, and publishes a scene object and a component as the Lua
 * globals host and hostComponent. BridgeTests binds slot functions to host; ScriptTaskTests starts
 * coroutines on hostComponent. Tests of both classes run code with Run, advance time with Frame
 * and read Lua globals back with Get.
 */
using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Script;
using Tollmire.Script;

namespace Tollmire.Host.Tests.Script;

/// <summary>A world, a script server with both binding lists, and a captured log.</summary>
public sealed class ScriptWorld : IDisposable
{
    public readonly World World = new();
    public readonly LuaServer Server = new();
    public readonly CaptureLogSink Log = new();
    public readonly SceneObject Host;

    public ScriptWorld()
    {
        // Added before Initialize so that errors raised while binding are captured too. The name
        // is qualified because the field Log hides the logging class here.
        Engine.Logging.Log.AddSink(Log);
        var init = Server.Initialize(BindCustom.AllLists(), null, () => { });
        // Initialize returns an iterator, so its work proceeds only through MoveNext. It must be
        // finished before the globals below are set and scripts run.
        while (init.MoveNext()) { }
        Host = new SceneObject(World, "host");
        Server.SetGlobal("host", Host);
        Server.SetGlobal("hostComponent", Host.AddComponent(new Holder()));
    }

    /// <summary>
    /// An empty component that gives scripts something to start tasks on.
    /// </summary>
    public sealed class Holder : Component;

    /// <summary>
    /// A snippet that raises makes DoString return false, so a failed Lua assert fails the test,
    /// with the captured log as its message.
    /// </summary>
    public void Run(string code) => Assert.True(Server.DoString(code), string.Join("\n", Log.Lines.Select(l => l.Message)));

    /// <summary>Runs code of the host's own, which gets the full debug library as <c>debug</c> (scripts get part of it).</summary>
    public void RunHost(string code) =>
        Assert.True(Server.DoHostString("local debug = ...\n" + code, "host chunk"), string.Join("\n", Log.Lines.Select(l => l.Message)));
    /// <summary>
    /// Lua integers arrive as long, hence expected values such as 1L, and a global that was never
    /// set reads as null.
    /// </summary>
    public object? Get(string name) => Server.GetGlobal(name);
    /// <summary>
    /// One frame is 0.1 s of game time; the frame counts in the tests below rest on it.
    /// </summary>
    public void Frame() => World.Step(0.1f);

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Log);
        Server.Dispose();
    }
}

public class BridgeTests : IDisposable
{
    readonly ScriptWorld w_ = new();
    public void Dispose() => w_.Dispose();

    [Theory]
    [InlineData("LuaBridgeType.Base", "BridgeFunc.Tick", 0L)]
    [InlineData("LuaBridgeType.Application", "BridgeFunc.Tick", 5L)]
    [InlineData("LuaBridgeType.Application", "BridgeFunc.Quit", 0L)]
    public void Begin_runs_once_after_Bind_and_ticks_reach_only_application_bridges(string kind, string slot, long ticks)
    {
        // With two dollar signs only doubled braces interpolate, so single braces stay Lua tables.
        // Kind and slot are pasted in as Lua source. In the Quit row the counter stays 0 because
        // frames do not call that slot.
        w_.Run($$"""
            ticks = 0; begun = 0
            local t = {}
            LuaBridgeBase.Bind({{kind}}, host, t, { { BridgeFunc.Begin, function(self) assert(self == t); begun = begun + 1 end },
                                                   { {{slot}}, function(self, dt) ticks = ticks + 1 end } })
            """);
        // Bind itself must not call Begin. Five ticks in five frames then show that the first tick
        // falls in the same frame as Begin.
        Assert.Equal(0L, w_.Get("begun"));
        for (int i = 0; i < 5; i++) w_.Frame();
        Assert.Equal(1L, w_.Get("begun"));
        Assert.Equal(ticks, w_.Get("ticks"));
    }

    [Fact]
    public void A_destroyed_bridge_leaves_its_functions_working_for_a_bridge_bound_with_them_later()
    {
        // The game binds each battle's bridge with the same module functions; the one before is destroyed.
        w_.Run("""
            begun, ticks = 0, 0
            Level = { Begin = function(self) begun = begun + 1 end, Tick = function(self) ticks = ticks + 1 end }
            function Bridge(obj) return LuaBridgeBase.Bind(LuaBridgeType.Application, obj, {}, { { BridgeFunc.Begin, Level.Begin }, { BridgeFunc.Tick, Level.Tick } }) end
            first = Tollmire.Engine.SceneObject("first")
            Bridge(first)
            """);
        w_.Frame();
        w_.Run("Tollmire.Engine.SceneObject.Destroy(first); second = Tollmire.Engine.SceneObject('second'); Bridge(second)");
        w_.Frame();
        // Sampled only after the frame that follows the destruction. One more frame must add
        // exactly 1: two would mean the first bridge still ticks, none that its end broke the
        // shared function.
        long ticks = (long)w_.Get("ticks")!;
        w_.Frame();
        Assert.Empty(w_.Log.Messages(LogLevel.Error));
        Assert.Equal(2L, w_.Get("begun"));
        Assert.Equal(ticks + 1, w_.Get("ticks"));
    }

    [Fact]
    public void Later_entries_replace_earlier_ones_and_nil_clears()
    {
        // The entries are applied in order, so the nil in the second one empties the slot that the
        // first one filled, while the bridge itself stays bound.
        w_.Run("""
            b = LuaBridgeBase.Bind(LuaBridgeType.Application, host, {}, { { BridgeFunc.Tick, function() ticked = true end }, { BridgeFunc.Tick, nil } })
            """);
        var bridge = (LuaBridgeBase)w_.Server.GetGlobal("b")!;
        Assert.True(bridge.IsBound);
        Assert.Null(bridge.Slot(BridgeFunc.Tick));
        w_.Frame();
        Assert.Null(w_.Get("ticked"));
    }

    [Fact]
    public void Nil_table_logs_and_returns_an_unbound_bridge_bad_kind_adds_nothing()
    {
        w_.Run("b = LuaBridgeBase.Bind(0, host, nil, { { 0, function() end } })");
        Assert.True(w_.Log.Contains("LuaComponent.Initilize: initilize with nil lua table"));
        Assert.False(((LuaBridgeBase)w_.Get("b")!).IsBound);
        // Counted after the nil-table call, which did add a bridge, so the comparison measures
        // only what the refused kind 7 adds.
        int before = w_.Host.Components.Count;
        w_.Run("ok, err = pcall(LuaBridgeBase.Bind, 7, host, {}, {})");
        Assert.Equal(false, w_.Get("ok"));
        Assert.Equal(before, w_.Host.Components.Count);
    }

    [Fact]
    public void State_notifications_reach_every_bridge_and_slot_errors_are_logged()
    {
        // The second function counts before it fails, so enters is 2 only if both bridges were
        // notified. Its error ends in the log and does not reach the caller of OnStateEntered.
        w_.Run("""
            enters = 0
            LuaBridgeBase.Bind(0, host, {}, { { BridgeFunc.StateEnter, function(self, info) enters = enters + 1 end } })
            LuaBridgeBase.Bind(2, host, {}, { { BridgeFunc.StateEnter, function(self, info) enters = enters + 1; error('slot failed') end } })
            """);
        new StateMachineBridge().OnStateEntered(w_.Host, new AnimationStateRecord { StateId = 3 }, 0);
        Assert.Equal(2L, w_.Get("enters"));
        Assert.True(w_.Log.Contains("slot failed"));
        // An object without bridges must be accepted without an exception.
        new StateMachineBridge().OnStateExited(new SceneObject(w_.World, "plain"), default, 0);
    }

    [Fact]
    public void Drag_slots_get_the_pointer_record_in_order()
    {
        w_.Run("""
            seen = ''
            local function mark(c) return function(self, e) seen = seen .. c end end
            d = LuaBridgeBase.Bind(LuaBridgeType.Dragable, host, {}, { { BridgeFunc.DragBegin, mark('b') }, { BridgeFunc.Drag, mark('d') }, { BridgeFunc.DragEnd, mark('e') } })
            """);
        // The handlers are called directly, with no frame in between: one start, two moves and one
        // end give "bdde".
        var drag = (LuaBridgeDragable)w_.Get("d")!;
        var e = new Tollmire.Engine.UI.PointerEvent(null);
        drag.OnDragStarted(e); drag.OnDragMoved(e); drag.OnDragMoved(e); drag.OnDragEnded(e);
        Assert.Equal("bdde", w_.Get("seen"));
    }
}

public class ScriptTaskTests : IDisposable
{
    readonly ScriptWorld w_ = new();
    public void Dispose() => w_.Dispose();

    [Fact]
    public void A_function_that_never_yields_has_ended_when_the_handle_returns()
    {
        // The function runs inside StartScriptTask up to its first yield. With no yield it is
        // finished before the call returns, so isDone is read in the same chunk.
        w_.Run("ran = false; h = hostComponent:StartScriptTask(function() ran = true end); done = h.isDone");
        Assert.Equal(true, w_.Get("ran"));
        Assert.Equal(true, w_.Get("done"));
    }

    [Fact]
    public void Three_nil_yields_end_in_the_third_frame_and_numbers_wait_one_frame()
    {
        // The loop yields nil, 2, nil. The first yield is reached during the start, and each frame
        // resumes once, so steps is 3 after three frames; a 2 taken as seconds or frames would
        // take longer.
        w_.Run("steps = 0; h = hostComponent:StartScriptTask(function() for i = 1, 3 do coroutine.yield(i == 2 and 2 or nil); steps = steps + 1 end end)");
        var handle = (TaskHandle)w_.Get("h")!;
        w_.Frame(); w_.Frame();
        Assert.False(handle.IsDone);
        w_.Frame();
        Assert.True(handle.IsDone);
        Assert.Equal(3L, w_.Get("steps"));
    }

    [Fact]
    public void Waiting_on_another_task_resumes_when_it_ends()
    {
        // The first task ends in the second frame, and the other two frames leave room for the
        // waiter to resume. The order of the text shows that it did not run early.
        w_.Run("""
            order = ''
            other = hostComponent:StartScriptTask(function() coroutine.yield(); coroutine.yield(); order = order .. 'other' end)
            hostComponent:StartScriptTask(function() coroutine.yield(other); order = order .. '+waiter' end)
            """);
        for (int i = 0; i < 4; i++) w_.Frame();
        Assert.Equal("other+waiter", w_.Get("order"));
    }

    [Fact]
    public void YieldBreak_hands_values_back_in_the_same_step_and_they_persist_until_changed()
    {
        // Yielding Break hands 1 and "a" back without a frame passing, as the asserts before Frame
        // show. Empty hands back nothing new, so the previous two values return and select counts
        // 2; the bare yield returns them again after a frame.
        w_.Server.Binder.Type<Seqs>("Seqs").Static("Break", () => (IEnumerator)BreakWith(1, "a")).Static("Empty", () => (IEnumerator)Empty());
        w_.Run("""
            h = hostComponent:StartScriptTask(function()
              a, b = coroutine.yield(Seqs.Break())
              c = select('#', coroutine.yield(Seqs.Empty()))
              d, e = coroutine.yield()
            end)
            """);
        Assert.Equal(1L, w_.Get("a"));
        Assert.Equal("a", w_.Get("b"));
        Assert.Equal(2L, w_.Get("c"));
        w_.Frame();
        Assert.Equal(1L, w_.Get("d"));
    }

    sealed class Seqs;
    /// <summary>
    /// The item after YieldBreak would be reached only if the break did not end the sequence.
    /// </summary>
    static IEnumerator BreakWith(params object[] v) { yield return new ScriptTasks.YieldBreak(v); yield return "never"; }
    static IEnumerator Empty() { yield break; }

    [Fact]
    public void An_error_ends_the_task_with_the_log_line_and_the_component_goes_on()
    {
        // The first task fails in the first frame. The second needs two frames on the same
        // component, so fine is set only if that failure left the other tasks running.
        w_.Run("h = hostComponent:StartScriptTask(function() coroutine.yield(); error('task broke') end); ok = hostComponent:StartScriptTask(function() coroutine.yield(); coroutine.yield(); fine = true end)");
        w_.Frame(); w_.Frame(); w_.Frame();
        Assert.Contains(w_.Log.Messages(LogLevel.Error), m => m.StartsWith("wrong result ?= 2 err: ") && m.Contains("task broke"));
        Assert.Equal(true, w_.Get("fine"));
    }

    [Fact]
    public void A_wait_object_waits_game_time()
    {
        // After three frames 0.3 s have passed, less than 0.35, so the task still waits; the
        // fourth brings 0.4 s and the fifth is slack.
        w_.Run("h = hostComponent:StartScriptTask(function() coroutine.yield(Tollmire.Engine.GameTimeWait(0.35)); waited = true end)");
        w_.Frame(); w_.Frame(); w_.Frame();
        Assert.Null(w_.Get("waited"));
        w_.Frame(); w_.Frame();
        Assert.Equal(true, w_.Get("waited"));
    }
}
