/*
 * Checks the tween library by stepping a World by hand and comparing the animated values with ones
 * worked out from the elapsed time. Tweens are started through static calls that are not handed
 * the world, so parallel test runs are switched off for the assembly. Most timing tests use a
 * linear ease, which makes the expected value a plain proportion of the duration.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Tween;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tollmire.Tween.Tests;

public class TweenTests
{
    /// <summary>
    /// Advances the world by frames × dt seconds; at the default step, 5 frames are half a second.
    /// 0.1f is not exact in binary, so sums drift slightly and results are mostly compared with a
    /// tolerance.
    /// </summary>
    static void Run(World world, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Only the two ends are fixed: curves such as OutBack and InOutElastic leave the range 0
        // to 1 on the way.
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void ATweenerReachesItsEndCompletesOnceAndIsKilled()
    {
        var world = new World();
        float value = 2;
        int completed = 0;
        var t = Tweens.To(() => value, v => value = v, 12, 1f);
        t.SetEase(Ease.Linear);
        t.OnComplete += () => completed++;
        Run(world, 5);
        // Half of the second has passed: 2 + (12 - 2) × 0.5 = 7. The next 10 frames run half a
        // second beyond the end, where the value must stay at 12 and OnComplete must not fire
        // again.
        Assert.Equal(7f, value, 3);
        Run(world, 10);
        Assert.Equal(12f, value, 3);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void YoyoLoopsGoBackAndIncrementalLoopsGoOn()
    {
        var world = new World();
        float yoyo = 0, inc = 0;
        Tweens.To(() => yoyo, v => yoyo = v, 10, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => inc, v => inc = v, 10, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Run(world, 15);
        Assert.Equal(5f, yoyo, 3);   // half way back
        // At 1.5 s the incremental tween is halfway through its second loop, which starts where
        // the first ended: 10 + 5 = 15. By 3.5 s both are over, yoyo back at 0 after two loops and
        // inc at 30 after three.
        Assert.Equal(15f, inc, 3);
        Run(world, 20);
        Assert.Equal(0f, yoyo, 3);
        Assert.Equal(30f, inc, 3);
    }

    [Fact]
    public void GameTimeTweensFreezeAtTimeScaleZeroAndRealTimeOnesDoNot()
    {
        var world = new World();
        float game = 0, real = 0;
        Tweens.To(() => game, v => game = v, 1, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        world.TimeScale = 0;
        Run(world, 5);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 3);
    }

    [Fact]
    public void ASequencePlaysItsPartsInOrderWithJoinsIntervalsAndCallbacks()
    {
        var world = new World();
        float a = 0, b = 0, c = 0;
        var log = new List<string>();
        // Resulting timeline: a runs from 0 to 1 s with b joined from 0 to 0.5 s, the callback
        // falls at 1 s, the interval lasts until 1.5 s, and c runs from there to 2.5 s.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"call a={a:0.#}"))
            .AppendInterval(0.5f)
            .Append(Tweens.To(() => c, v => c = v, 1, 1f).SetEase(Ease.Linear));
        seq.OnComplete += () => log.Add("done");
        Assert.Equal(2.5f, seq.Duration, 3);
        Run(world, 5);
        Assert.Equal((0.5f, 1f, 0f), (MathF.Round(a, 3), b, c));
        Run(world, 10);
        // 1.5 s is the very start of c, so c is rounded in case the summed steps land just past
        // it.
        Assert.Equal((1f, 1f, 0f), (a, b, MathF.Round(c, 3)));
        Assert.Equal(["call a=1"], log);
        Run(world, 5);
        Assert.Equal(0.5f, c, 3);
        Run(world, 10);
        Assert.Equal(["call a=1", "done"], log);
    }

    [Fact]
    public void TweensDieWithTheirTargetAndCanBeKilledById()
    {
        var world = new World();
        var obj = new SceneObject("mover");
        var move = obj.Transform.MoveTo(new Vector3(10, 0, 0), 1f);
        float v = 0;
        var byId = Tweens.To(() => v, x => v = x, 1, 1f).SetId("hud");
        // The two runs add up to 0.4 s of a 1 s duration, so neither tween can have ended by
        // itself: move stops because its object was destroyed, and byId only through Kill, which
        // returns how many it killed.
        Run(world, 2);
        SceneObject.Destroy(obj);
        Run(world, 2);
        Assert.False(move.IsActive);
        Assert.True(Tweens.IsTweening("hud"));
        Assert.Equal(1, Tweens.Kill("hud"));
        Assert.False(byId.IsActive);
    }

    [Fact]
    public void APathVisitsEveryWaypointAtConstantSpeed()
    {
        var world = new World();
        var obj = new SceneObject("walker");
        var reached = new List<int>();
        // The legs are 1 and 3 long, 4 in all over 4 s, so the walker covers one unit per second.
        // Waypoint indices count the given points and not the start, so the first report is 0.
        var path = obj.Transform.PathTo([new Vector3(1, 0, 0), new Vector3(1, 0, 3)], 4f);
        path.SetEase(Ease.Linear);
        path.OnWaypointChange = reached.Add;
        Run(world, 10);  // 1 s of 4: a quarter of the length 4
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), obj.Transform.Position) < 1e-3f);
        Assert.Equal([0], reached);
        Run(world, 40);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 3), obj.Transform.Position) < 1e-3f);
        Assert.Equal([0, 1], reached);
    }

    [Fact]
    public void PunchAndShakeSettleBackWhereTheyStarted()
    {
        var world = new World();
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        obj.Transform.PunchPosition(new Vector3(0, 1, 0), 0.45f);
        Run(world, 3);
        Assert.NotEqual(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Run(world, 10);
        // The comparison is exact, so the punch must end by restoring the start position and not
        // merely come close to it. Its 0.45 s falls between two steps, which also covers a last
        // step that overshoots the end.
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
    }
}
