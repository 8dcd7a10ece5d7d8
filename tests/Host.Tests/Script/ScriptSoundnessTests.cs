/*
 * Stresses the border between Lua and the host: runaway and very long task chains, stopped tasks,
 * shared bridge functions, clones, destroyed objects, and numbers out of range. A test prepares
 * objects and Lua code through a ScriptWorld, runs frames where tasks, ticks or destruction need
 * them, then checks counters kept in Lua globals and often that no error was logged. Expected
 * errors are caught with pcall inside the snippet, because one that escapes makes Run fail the
 * test.
 */
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Battle;
using Tollmire.Host.Device;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// What scripts can do to the host through bridges, tasks and arguments without crashing it, losing
/// behaviour or reaching the wrong object.
/// </summary>
public class ScriptSoundnessTests : IDisposable
{
    readonly ScriptWorld w_ = new();
    public void Dispose() => w_.Dispose();

    /// <summary>
    /// The object's name doubles as the Lua global, so it must be a valid Lua identifier for
    /// snippets to use it directly.
    /// </summary>
    SceneObject NewObject(string name)
    {
        var o = new SceneObject(w_.World, name);
        w_.Server.SetGlobal(name, o);
        return o;
    }

    /// <summary>
    /// Asks the log again on each read, so it reflects the moment of the assert.
    /// </summary>
    IEnumerable<string> Errors => w_.Log.Messages(LogLevel.Error);

    [Fact]
    public void TasksThatStartTasksEndInAScriptErrorAtABoundedDepth()
    {
        // Each task starts the next before it yields, so the starts nest inside one another until
        // the stack limit raises an error. That error ends in a task and is logged, so Run still
        // succeeds. The range leaves the exact limit open.
        w_.Run("""
            depth = 0
            local function nest() depth = depth + 1; hostComponent:StartScriptTask(nest) end
            hostComponent:StartScriptTask(nest)
            """);
        long depth = (long)w_.Get("depth")!;
        Assert.InRange(depth, 10, 1000);
        Assert.Contains(Errors, e => e.Contains("stack overflow"));
        // Shows that the server still runs scripts after the overflow.
        w_.Run("after = 1 + 1");
        Assert.Equal(2L, w_.Get("after"));
    }

    [Fact]
    public void AChainOfFiftyThousandWaitingTasksCompletes()
    {
        // What counts here is that the chain ends, not how fast: a loaded machine may need more than the limit.
        w_.Server.ScriptTimeout = TimeSpan.Zero;
        // Each new task waits on the one before, so the end of the first sets off 50,000 others.
        // All must finish within two frames, and resuming each waiter inside the call that ended
        // its predecessor would nest that deep. The total is 1 + 50,000 = 50,001.
        w_.Run("""
            done = 0
            local next = hostComponent:StartScriptTask(function() coroutine.yield(); done = done + 1 end)
            for i = 1, 50000 do
              local wait = next
              next = hostComponent:StartScriptTask(function() coroutine.yield(wait); done = done + 1 end)
            end
            """);
        Assert.Equal(0L, w_.Get("done"));
        w_.Frame();
        w_.Frame();
        Assert.Equal(50001L, w_.Get("done"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AStoppedTaskReleasesItsThreadAtOnceAlsoWhenItStopsItself()
    {
        // The sentinel is held only by the coroutine's own stack, so its finalizer setting the
        // flag proves that the thread was released, even though the handles stay in globals. The
        // self-stopping task reads selfStopped after its first yield, when the assignment has been
        // made; it then runs on to its next yield, which sets ranOn, and is never resumed.
        w_.Run("""
            local function holding(flag)
              return function()
                local sentinel = setmetatable({}, { __gc = function() _G[flag] = true end })
                coroutine.yield()
                if flag == 'selfCollected' then hostComponent:StopTask(selfStopped); ranOn = true end
                coroutine.yield(sentinel)
                resumedAfterStop = true
              end
            end
            stopped = hostComponent:StartScriptTask(holding('collected'))
            selfStopped = hostComponent:StartScriptTask(holding('selfCollected'))
            hostComponent:StopTask(stopped)
            """);
        w_.Frame();
        w_.Frame();
        // Two full collections, so that whatever the first one only frees for collection is gone
        // after the second.
        w_.Run("collectgarbage(); collectgarbage()");
        Assert.Equal(true, w_.Get("collected"));
        Assert.Equal(true, w_.Get("ranOn"));
        Assert.Equal(true, w_.Get("selfCollected"));
        Assert.Null(w_.Get("resumedAfterStop"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void BridgesSharingOneFunctionKeepItWhenOneIsDestroyed()
    {
        w_.Run("""
            Tower = {}
            ticks = { a = 0, b = 0, c = 0, callback = 0 }
            function Tower.Tick(self) local n = self and self.name or 'callback'; ticks[n] = ticks[n] + 1 end
            tick = Tower.Tick
            ba = LuaBridgeBase.Bind(LuaBridgeType.Application, host, { name = 'a' }, { { BridgeFunc.Tick, Tower.Tick } })
            bb = LuaBridgeBase.Bind(LuaBridgeType.Application, host, { name = 'b' }, { { BridgeFunc.Tick, Tower.Tick } })
            """);
        // The same Lua function is also turned into a host delegate. It must outlive all the
        // bridges, and calling it with null makes self nil, which counts under 'callback'.
        var callback = ((ScriptFunction)w_.Get("tick")!).As<Action<object?>>()!;
        w_.Frame();
        w_.Run("Tollmire.Engine.SceneObject.Destroy(ba)");
        w_.Frame();
        w_.Frame();
        w_.Run("bc = LuaBridgeBase.Bind(LuaBridgeType.Application, host, { name = 'c' }, { { BridgeFunc.Tick, Tower.Tick } })");
        w_.Frame();
        w_.Run("Tollmire.Engine.SceneObject.Destroy(bb); Tollmire.Engine.SceneObject.Destroy(bc)");
        w_.Frame();
        callback(null);

        Assert.Empty(Errors);
        // Destroying a bridge lets it tick once more, in the frame that follows. So a ticks in
        // frames 1 and 2, b in all five, and c, bound before frame 4, in frames 4 and 5; the
        // delegate adds its single call.
        w_.Run("assert(ticks.a == 2 and ticks.b == 5 and ticks.c == 2 and ticks.callback == 1, ticks.a .. ' ' .. ticks.b .. ' ' .. ticks.c .. ' ' .. ticks.callback)");
    }

    [Fact]
    public void ACloneOfABoundObjectDoesNotRunOnTheOriginalsTable()
    {
        NewObject("proto");
        // Four frames give four 'orig' entries. The clone is alive for the second frame, so a tick
        // of its own on the shared table would add a fifth entry, and destroying it must not
        // silence the original.
        w_.Run("""
            seen = {}
            LuaBridgeBase.Bind(LuaBridgeType.Application, proto, { name = 'orig' }, { { BridgeFunc.Tick, function(self) seen[#seen + 1] = self.name end } })
            """);
        w_.Frame();
        w_.Run("copy = Tollmire.Engine.SceneObject.Clone(proto, host.transform)");
        w_.Frame();
        w_.Run("Tollmire.Engine.SceneObject.Destroy(copy)");
        w_.Frame();
        w_.Frame();
        Assert.Empty(Errors);
        w_.Run("assert(#seen == 4 and table.concat(seen, ',') == 'orig,orig,orig,orig', table.concat(seen, ','))");
    }

    [Fact]
    public void DestroyedObjectsReadAsDestroyedAndAreRefusedAsArguments()
    {
        NewObject("doomed");
        w_.Server.SetGlobal("sight", w_.Host.AddComponent<TowerGunsight>());
        // The transform and the component are fetched while the object lives, so that later calls
        // can pass references gone stale.
        w_.Run("""
            doomedTransform = doomed.transform
            part = doomed:AddComponent('TowerGunsight')
            assert(doomed.isDestroyed == false and part.isDestroyed == false)
            Tollmire.Engine.SceneObject.Destroy(doomed)
            """);
        w_.Frame();
        // isDestroyed stays readable on a dead object. The messages count arguments without self,
        // so the transform given to SetParent is number 1. Aim(nil) is accepted: no target is
        // allowed, a destroyed one is not.
        w_.Run("""
            assert(doomed.isDestroyed == true and part.isDestroyed == true)
            local function refused(f, argument, name)
              local ok, e = pcall(f)
              assert(not ok and e:find("bad argument #" .. argument .. " to '" .. name .. "'", 1, true) and e:find('destroyed'), tostring(e))
            end
            refused(function() return Tollmire.Engine.SceneObject.Clone(doomed) end, 1, 'Clone')
            refused(function() host.transform:SetParent(doomedTransform) end, 1, 'SetParent')
            refused(function() sight:Aim(doomedTransform) end, 1, 'Aim')
            sight:Aim(nil)
            """);
    }

    [Fact]
    public void ReadingADestroyedObjectsStateOverAndOverHoldsNoMoreMemory()
    {
        NewObject("gone");
        w_.Run("Tollmire.Engine.SceneObject.Destroy(gone)");
        w_.Frame();
        // The first round of reads creates whatever is made once, so it lies before the baseline.
        // The next 40,000 reads may add less than 64 KiB, under two bytes a read, which leaves no
        // room for an object kept per read. Collecting before both measurements removes plain
        // garbage.
        w_.Run("""
            local function reads() for i = 1, 20000 do assert(gone.isDestroyed) end end
            reads(); collectgarbage(); collectgarbage()
            local before = collectgarbage('count')
            reads(); reads(); collectgarbage(); collectgarbage()
            local grown = collectgarbage('count') - before
            assert(grown < 64, grown .. ' KiB more')
            """);
    }

    [Fact]
    public void IntegersThatDoNotFitAreRefusedNotWrapped()
    {
        // 2^31 is one above the largest 32-bit integer and -2^31 - 1 one below the smallest.
        // GetInt returning its fallback 7 shows that no refused value was stored. The power
        // operator gives floats, so the accepted values also show that a float with a whole value
        // passes.
        w_.Run("""
            for _, v in ipairs({ 2^31, -2^31 - 1, 1e10, 1.5, math.huge, -math.huge, 0/0 }) do
              local ok, e = pcall(GamePrefs.SetInt, 'soundness.int', v)
              assert(not ok and e:find("bad argument #2 to 'SetInt'", 1, true) and e:find('-2147483648..2147483647', 1, true), tostring(e))
            end
            assert(GamePrefs.GetInt('soundness.int', 7) == 7)
            for _, v in ipairs({ 2^31 - 1, -2^31, 3.0 }) do
              GamePrefs.SetInt('soundness.int', v)
              assert(GamePrefs.GetInt('soundness.int', 7) == math.tointeger(v))
            end
            """);
    }

    [Fact]
    public void AValueTableServesAsABridgesTable()
    {
        // The vector takes the place of the bridge's table, so the slot gets it as self and can
        // read x from it.
        w_.Run("LuaBridgeBase.Bind(LuaBridgeType.Application, host, Tollmire.Engine.Vector3(1, 2, 3), { { BridgeFunc.Tick, function(self) seenX = self.x end } })");
        w_.Frame();
        Assert.Empty(Errors);
        Assert.Equal(1L, w_.Get("seenX"));
    }

    [Fact]
    public void StaticOnlyTypesCanBeConstructedAndAdFieldsStayScriptFunctions()
    {
        var ad = w_.Host.AddComponent<RewardAd>();
        w_.Server.SetGlobal("ad", ad);
        // Comparing with == checks that the field gives back the very function that was stored,
        // not a wrapper around it. The name passed to assert tells which field failed.
        w_.Run("""
            assert(GamePrefs() ~= nil and GameSDK() ~= nil)
            loaded = 0
            function onLoaded() loaded = loaded + 1 end
            ad.onAdLoaded = onLoaded
            assert(ad.onAdLoaded == onLoaded)
            for _, name in ipairs({ 'onAdFailedToLoad', 'onAdShow', 'onAdFailedToShow', 'onAdComplete', 'onAdClose', 'onEarnedReward' }) do
              assert(ad[name] == nil, name)
              local f = function() end
              ad[name] = f
              assert(ad[name] == f, name)
            end
            ad.onAdShow = nil
            assert(ad.onAdShow == nil)
            """);
        // The host calls the stored function as an ordinary delegate, and a field set to nil must
        // be null on this side.
        ad.onAdLoaded!();
        Assert.Null(ad.onAdShow);
        Assert.Equal(1L, w_.Get("loaded"));
    }
}
