/*
 * Checks the effect pool through EffectManager: how a path's cache loads, hands out, takes back,
 * limits, trims and releases effects. xUnit builds a new class instance for each test, so the
 * world in w_ and the results in made_ start empty. Tests register assets, request effects through
 * Generate and step the world until made_ holds the awaited number of callback results. Once a
 * path is loaded its requests are answered inside the call, so no step is needed. Destroyed scene
 * objects go at the end of a frame, so a step comes before the checks that one is gone.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

public class EffectPoolTests : IDisposable
{
    readonly BattleWorld w_ = new();
    public void Dispose() => w_.Dispose();

    /// <summary>
    /// Callback results in the order they arrive, so the tests use an index as the number of a
    /// request. A null entry is an answer too: the path is at its limit, or its asset is not an
    /// effect config.
    /// </summary>
    readonly List<Effect?> made_ = [];

    /// <summary>
    /// Requests an effect with no parent, at the origin. The default LOOP_TIME keeps it playing
    /// until it is given back, so it cannot end by itself while a test steps the world.
    /// </summary>
    void Generate(string path, float time = Effect.LOOP_TIME) =>
        EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, path, time, e => made_.Add(e));

    [Fact]
    public void NewPathIsServedInALaterFrameAndTwoRequestsShareTheLoad()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Generate("fx/a");
        Generate("fx/a");
        Assert.Empty(made_);
        w_.StepUntil(() => made_.Count == 2);
        Assert.NotSame(made_[0], made_[1]);
        Assert.All(made_, e => Assert.Equal("a", e!.SceneObject.Name));
        Assert.True(made_[0]!.gid > 0 && made_[1]!.gid > made_[0]!.gid);

        Generate("fx/a"); // loaded now: served inside the call
        Assert.Equal(3, made_.Count);
    }

    /// <summary>
    /// The instance is kept but its identifier is not: giving it back removes the old gid from the
    /// lookup, and the next hand-out assigns a larger one. A holder of a stale gid therefore cannot
    /// switch off the effect's next use.
    /// </summary>
    [Fact]
    public void GivenBackEffectIsReusedWithANewLargerIdentifier()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Generate("fx/a");
        w_.StepUntil(() => made_.Count == 1);
        var first = made_[0]!;
        int firstId = first.gid;
        EffectManager.Destroy(firstId);
        Assert.False(first.SceneObject.ActiveFlag);
        Assert.Same(w_.Effects, first.Transform.Parent);
        Assert.Null(EffectManager.GetEffect(firstId));

        Generate("fx/a");
        Assert.Same(first, made_[1]);
        Assert.True(first.gid > firstId);
        Assert.True(first.SceneObject.ActiveFlag);
        EffectManager.Destroy(firstId); // an identifier already given back does nothing
        EffectManager.Destroy(12345);
        Assert.True(first.SceneObject.ActiveFlag);
    }

    /// <summary>
    /// Limit 2 turns three requests into two effects and one null; limit 0 gives one effect and two
    /// nulls. A refusal is an ordinary answer, so nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)] // the first instance is made before the path has a count
    public void PerPathLimitCapsLiveEffects(int limit, int made)
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        w_.Pool.SetMaxEffectCount("fx/a", limit);
        for (int i = 0; i < 3; i++) Generate("fx/a");
        w_.StepUntil(() => made_.Count == 3);
        Assert.Equal(made, made_.Count(e => e != null));
        Assert.Empty(w_.Errors);

        // Giving one back makes room for one only: the next request takes the queued instance, and
        // the request after it finds the path full again and gets null.
        EffectManager.Destroy(made_[0]!.gid);
        Generate("fx/a");
        Assert.Same(made_[0], made_[3]); // served from the queue
        Generate("fx/a");
        Assert.Null(made_[4]);
    }

    [Fact]
    public void ThirtyThirdCacheReleasesTheLeastRecentlyUsed()
    {
        for (int i = 0; i < 33; i++) AddEffectConfig($"fx/{i}", EffectTemplate($"e{i}"));
        Generate("fx/0");
        w_.StepUntil(() => made_.Count == 1);
        var live = made_[0]!;
        // The first instance is still out, so this request makes a second one. Giving that one
        // back leaves fx/0 with one live and one queued effect, the two cases checked at the end.
        Generate("fx/0");
        w_.StepUntil(() => made_.Count == 2);
        EffectManager.Destroy(made_[1]!.gid); // queued under fx/0
        var queued = made_[1]!;

        w_.Step(20); // 2 s later the other caches arrive, each used after fx/0
        // These 31 paths and fx/0 make 32 caches, and 2 + 31 = 33 results. The request for fx/32
        // then adds the 33rd cache, and fx/0 has the oldest last use.
        for (int i = 1; i < 32; i++) Generate($"fx/{i}");
        w_.StepUntil(() => made_.Count == 33);
        Generate("fx/32");
        w_.StepUntil(() => made_.Count == 34);
        w_.Step();

        Assert.True(queued.SceneObject.IsDestroyed); // released with its cache
        EffectManager.Destroy(live.gid);
        w_.Step();
        Assert.True(live.SceneObject.IsDestroyed); // no cache any more: destroyed, not queued
    }

    /// <summary>
    /// Seven effects are queued under fx/a in the order 0 to 6. After 41 idle seconds the three
    /// queued longest go and 3 to 6 stay; after 39 seconds nothing is trimmed, and Skip(0) covers
    /// all seven.
    /// </summary>
    [Theory]
    [InlineData(41, 4)]
    [InlineData(39, 7)]
    public void IdleCachesAreTrimmedToFourWhenACacheIsAdded(int idleSeconds, int kept)
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        AddEffectConfig("fx/b", EffectTemplate("b"));
        for (int i = 0; i < 7; i++) Generate("fx/a");
        w_.StepUntil(() => made_.Count == 7);
        var effects = made_.ToArray();
        foreach (var e in effects) EffectManager.Destroy(e!.gid);

        w_.Step(idleSeconds, 1f);
        Generate("fx/b");
        w_.Step();
        int alive = effects.Count(e => !e!.SceneObject.IsDestroyed);
        Assert.Equal(kept, alive);
        // The most recently released stay.
        Assert.All(effects.Skip(7 - kept), e => Assert.False(e!.SceneObject.IsDestroyed));
    }

    /// <summary>
    /// The callback runs while the effect is still switched on and gives it back before the
    /// finishing code does. If it were queued twice, both later requests would get the same object
    /// and two users would share it.
    /// </summary>
    [Fact]
    public void FinishedCallbackThatGivesTheEffectBackQueuesItOnce()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Generate("fx/a", 0.2f);
        w_.StepUntil(() => made_.Count == 1);
        var effect = made_[0]!;
        var order = new List<string>();
        effect.eventCallBack = (e, type) =>
        {
            order.Add($"{type} active={e.SceneObject.ActiveFlag}");
            e.Destroy();
        };
        w_.StepUntil(() => order.Count > 0);
        Assert.Equal(["FINISHED active=True"], order);

        Generate("fx/a");
        Generate("fx/a");
        Assert.Same(effect, made_[1]);
        Assert.NotSame(effect, made_[2]); // the queue held it once only
    }

    /// <summary>
    /// The callback gives the effect back and takes the same object out again while the finishing
    /// code is still running. That code has to leave the new play alone, or it would switch off or
    /// queue an object that is in use.
    /// </summary>
    [Fact]
    public void EffectChainedFromItsOwnFinishedCallbackKeepsPlaying()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Generate("fx/a", 0.2f);
        w_.StepUntil(() => made_.Count == 1);
        var effect = made_[0]!;
        effect.eventCallBack = (e, _) =>
        {
            e.eventCallBack = null;
            e.Destroy();
            Generate("fx/a", Effect.LOOP_TIME); // served at once from the queue: the same object
        };
        w_.StepUntil(() => made_.Count == 2);
        Assert.Same(effect, made_[1]);
        int id = effect.gid;

        // Three more frames let leftover work from the first play show itself as a changed gid or
        // an inactive object.
        w_.Step(3);
        Assert.True(id > 0 && effect.gid == id);
        Assert.True(effect.SceneObject.ActiveFlag);
        Assert.Same(effect, EffectManager.GetEffect(id));
        Generate("fx/a");
        Assert.NotSame(effect, made_[2]); // it is not in the queue as well
    }

    /// <summary>
    /// SceneObject.Destroy goes around the pool, so the queue still holds dead. The hand-out logs
    /// one error, skips it and serves next within the same request. An object only marked for
    /// destruction has to be skipped just like one already gone.
    /// </summary>
    [Theory]
    [InlineData(false)] // gone in an earlier frame
    [InlineData(true)]  // marked earlier in this frame, gone at its end
    public void DestroyedQueuedEntryIsReportedAndTheNextIsHandedOut(bool sameFrame)
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Generate("fx/a");
        Generate("fx/a");
        w_.StepUntil(() => made_.Count == 2);
        var (dead, next) = (made_[0]!, made_[1]!);
        EffectManager.Destroy(dead.gid);
        EffectManager.Destroy(next.gid);
        SceneObject.Destroy(dead.SceneObject);
        if (!sameFrame) w_.Step();

        Generate("fx/a");
        Assert.Same(next, made_[2]);
        Assert.Equal(["THERE SOME BIG PROBLEM IN CACHE : fx/a  has been destroyed but IN QUEUE!!!!"], w_.Errors);

        Generate("fx/a"); // the queue is empty now: a new instance
        Assert.NotNull(made_[3]);
        Assert.NotSame(dead, made_[3]);
        Assert.NotSame(next, made_[3]);
        Assert.Single(w_.Errors);
    }

    /// <summary>
    /// With nothing usable behind the dead entry, the same request goes on to make a new instance
    /// instead of answering null. The error is still logged.
    /// </summary>
    [Fact]
    public void QueueOfOnlyDestroyedEntriesMakesANewEffect()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Generate("fx/a");
        w_.StepUntil(() => made_.Count == 1);
        var effect = made_[0]!;
        EffectManager.Destroy(effect.gid);
        SceneObject.Destroy(effect.SceneObject);

        Generate("fx/a");
        Assert.NotNull(made_[1]);
        Assert.NotSame(effect, made_[1]);
        Assert.True(made_[1]!.gid > 0);
        Assert.Equal(["THERE SOME BIG PROBLEM IN CACHE : fx/a  has been destroyed but IN QUEUE!!!!"], w_.Errors);
    }

    /// <summary>
    /// The asset loads but has the wrong type, and three requests meet three states. The first
    /// waits for the load and gets null silently; the second gets null inside the call, with an
    /// error; the third waits for a fresh load, so made_ stays at 2 until a later frame.
    /// </summary>
    [Fact]
    public void PathThatIsNotAnEffectConfigFailsThenLogsThenLoadsAgain()
    {
        ConfigLoads.AddMemoryAsset("fx/odd", new BulletConfig());
        Generate("fx/odd");
        w_.StepUntil(() => made_.Count == 1);
        Assert.Null(made_[0]);
        Assert.Empty(w_.Errors);

        Generate("fx/odd");
        Assert.Null(made_[1]);
        Assert.Equal(["The cache path : fx/odd  prefab is missing!!!!!!"], w_.Errors);

        Generate("fx/odd");
        Assert.Equal(2, made_.Count); // a new load has started
        w_.StepUntil(() => made_.Count == 3);
    }

    /// <summary>
    /// One effect is queued and one is live when the cache is cleared. The lookup no longer knows
    /// the live one's gid, so it is given back through live.Destroy() rather than by identifier.
    /// </summary>
    [Fact]
    public void ClearCacheForgetsLiveEffectsWhichAreDestroyedWhenGivenBack()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        Generate("fx/a");
        Generate("fx/a");
        w_.StepUntil(() => made_.Count == 2);
        EffectManager.Destroy(made_[1]!.gid);
        var live = made_[0]!;
        int id = live.gid;

        w_.Pool.ClearCache();
        w_.Step();
        Assert.True(made_[1]!.SceneObject.IsDestroyed);
        Assert.Null(EffectManager.GetEffect(id));
        live.Destroy();
        w_.Step();
        Assert.True(live.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// With limit 1, a clear that kept the old count would make the last request null. The count
    /// restarts but the path stays loaded, so a new instance arrives inside the call.
    /// </summary>
    [Fact]
    public void ClearQueueDestroysQueuedInstancesAndRestartsCounting()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        w_.Pool.SetMaxEffectCount("fx/a", 1);
        Generate("fx/a");
        w_.StepUntil(() => made_.Count == 1);
        Generate("fx/a");
        Assert.Null(made_[1]);
        EffectManager.Destroy(made_[0]!.gid);
        w_.Pool.ClearQueueInCache();
        w_.Step();
        Assert.True(made_[0]!.SceneObject.IsDestroyed);
        Generate("fx/a");
        Assert.NotNull(made_[2]);
    }

    /// <summary>
    /// No asset is registered for fx/missing, yet the callback gets true: it tells that loading is
    /// over, not that it worked for each path.
    /// </summary>
    [Fact]
    public void PreloadLoadsEveryPathTogetherAndAlwaysReportsTrue()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        bool? result = null;
        w_.Pool.PreloadEffectPrefabs(["fx/a", "fx/missing"], ok => result = ok);
        w_.StepUntil(() => result != null);
        Assert.True(result);
        Generate("fx/a");
        Assert.NotNull(made_.Single());
    }

    /// <summary>
    /// Entries 5 and 6 die outside the pool while queued, which leaves five usable, so trimming to
    /// four removes entry 0 alone. If the dead pair counted, three of seven would go and only 3 and
    /// 4 would be left.
    /// </summary>
    [Fact]
    public void TrimDropsEntriesDestroyedElsewhereWithoutCountingThem()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        AddEffectConfig("fx/b", EffectTemplate("b"));
        for (int i = 0; i < 7; i++) Generate("fx/a");
        w_.StepUntil(() => made_.Count == 7);
        var effects = made_.ToArray();
        foreach (var e in effects) EffectManager.Destroy(e!.gid);
        SceneObject.Destroy(effects[5]!.SceneObject);
        SceneObject.Destroy(effects[6]!.SceneObject);
        w_.Step(41, 1f);
        Generate("fx/b");
        w_.Step();
        Assert.Equal(4, effects.Count(e => !e!.SceneObject.IsDestroyed));
        Assert.True(effects[0]!.SceneObject.IsDestroyed); // the longest queued went first
    }

    /// <summary>
    /// The effect dies with unit and is not given back through EffectManager.Destroy. Limit 1 makes
    /// a leftover count visible: unless the destruction itself lowers it, the last request would
    /// get null.
    /// </summary>
    [Fact]
    public void LiveEffectDestroyedWithItsParentIsUnregisteredAndUncounted()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        w_.Pool.SetMaxEffectCount("fx/a", 1);
        var unit = new SceneObject("unit");
        EffectManager.Generate(unit, "fx/a", Effect.LOOP_TIME, e => made_.Add(e));
        w_.StepUntil(() => made_.Count == 1);
        int id = made_[0]!.gid;
        SceneObject.Destroy(unit);
        w_.Step();
        Assert.Null(EffectManager.GetEffect(id));
        Generate("fx/a"); // the limit has room again
        Assert.NotNull(made_[1]);
    }
}
