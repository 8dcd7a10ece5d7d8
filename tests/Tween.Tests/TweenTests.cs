/*
 * Checks the tween engine in two ways. The easing tests compare Easing.Evaluate with reference
 * curves held in a table keyed by Ease, and a second set of hand-worked numbers checks both sides.
 * The other tests make a World, start tweens on local variables or a SceneObject, step the world
 * through Run and then look at the values reached. The tween calls are given no world, so each
 * test creates its World first and steps it on the same thread.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Tween;

namespace Tollmire.Tween.Tests;

public class TweenTests
{
    /// <summary>
    /// Advances in fixed steps, so ten frames at the default dt are about one second. The sums of
    /// 0.1f are not exact, which is why most values read part way through a tween are compared to
    /// three decimals.
    /// </summary>
    static void Run(World world, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    // The curves worked out here in double precision from their definitions: each "in" curve by its
    // formula, its "out" curve as the mirror image 1 - in(1 - t), and its "in-out" curve as the in curve
    // squeezed into the first half and the out curve into the second. Back's in-out curve overshoots by
    // 1.525 times as much, and elastic's has a period of its own, so both are written out.
    const double Back = 1.70158, BackInOut = Back * 1.525;

    static double Out(Func<double, double> into, double t) => 1 - into(1 - t);
    /// <summary>
    /// The second half mirrors the first about the point (0.5, 0.5). For the square at t = 0.75,
    /// into(0.5) is 0.25, half of that is 0.125, and the result is 0.875.
    /// </summary>
    static double InOut(Func<double, double> into, double t) => t < 0.5 ? into(2 * t) / 2 : 1 - into(2 - 2 * t) / 2;

    static double InSine(double t) => 1 - Math.Cos(t * Math.PI / 2);
    static double InPower(double t, int n) => Math.Pow(t, n);
    /// <summary>
    /// Without the case for 0 the formula would start at 2^-10, about 0.00098, which is far outside
    /// the tolerance of the comparison.
    /// </summary>
    static double InExpo(double t) => t == 0 ? 0 : Math.Pow(2, 10 * t - 10);
    static double InCirc(double t) => 1 - Math.Sqrt(1 - t * t);
    /// <summary>
    /// The square term outweighs the cube at first, so the curve dips below 0: with s = 1.70158 and
    /// t = 0.5 it is 0.3377 - 0.4254 = -0.0877. Mirrored by Out, the dip becomes an overshoot above
    /// 1.
    /// </summary>
    static double InBack(double t, double s) => (s + 1) * t * t * t - s * t * t;
    /// <summary>
    /// The ends are returned as they are because the formula gives about -0.0005 at 0.
    /// </summary>
    static double InElastic(double t) => t is 0 or 1 ? t : -Math.Pow(2, 10 * t - 10) * Math.Sin((10 * t - 10.75) * 2 * Math.PI / 3);

    static double InOutElastic(double t)
    {
        if (t is 0 or 1) return t;
        double wave = Math.Sin((20 * t - 11.125) * 2 * Math.PI / 4.5);
        // The halves meet: at t = 0.5 the sine is -1 and the power is 1, so both branches give
        // 0.5.
        return t < 0.5 ? -Math.Pow(2, 20 * t - 10) * wave / 2 : Math.Pow(2, 10 - 20 * t) * wave / 2 + 1;
    }

    /// <summary>A ball dropped from 1 that bounces three times, each bounce a parabola with a quarter of the last one's height.</summary>
    static double OutBounce(double t)
    {
        // Since n = d * d, the arcs join at 1: at t = 1 / d the first gives n / (d * d) = 1. The
        // added constants are the low points of the later arcs, so these are 0.25, 0.0625 and
        // 0.015625 deep.
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) return n * (t - 1.5 / d) * (t - 1.5 / d) + 0.75;
        if (t < 2.5 / d) return n * (t - 2.25 / d) * (t - 2.25 / d) + 0.9375;
        return n * (t - 2.625 / d) * (t - 2.625 / d) + 0.984375;
    }

    static double InBounce(double t) => 1 - OutBounce(1 - t);

    /// <summary>On (1) around the odd eighths of the time and off (0) around the even ones; on at the end.</summary>
    static double Flash(double t) => t >= 1 ? 1 : Math.Round(t * 8) % 2;

    /// <summary>
    /// A new member of Ease needs an entry here; without one the lookup in the theory throws
    /// KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<Ease, Func<double, double>> Curves = new()
    {
        [Ease.Linear] = t => t,
        [Ease.InSine] = InSine,
        [Ease.OutSine] = t => Out(InSine, t),
        [Ease.InOutSine] = t => InOut(InSine, t),
        [Ease.InQuad] = t => InPower(t, 2),
        [Ease.OutQuad] = t => Out(u => InPower(u, 2), t),
        [Ease.InOutQuad] = t => InOut(u => InPower(u, 2), t),
        [Ease.InCubic] = t => InPower(t, 3),
        [Ease.OutCubic] = t => Out(u => InPower(u, 3), t),
        [Ease.InOutCubic] = t => InOut(u => InPower(u, 3), t),
        [Ease.InQuart] = t => InPower(t, 4),
        [Ease.OutQuart] = t => Out(u => InPower(u, 4), t),
        [Ease.InOutQuart] = t => InOut(u => InPower(u, 4), t),
        [Ease.InExpo] = InExpo,
        [Ease.OutExpo] = t => Out(InExpo, t),
        [Ease.InOutExpo] = t => InOut(InExpo, t),
        [Ease.InCirc] = InCirc,
        [Ease.OutCirc] = t => Out(InCirc, t),
        [Ease.InOutCirc] = t => InOut(InCirc, t),
        [Ease.InBack] = t => InBack(t, Back),
        [Ease.OutBack] = t => Out(u => InBack(u, Back), t),
        [Ease.InOutBack] = t => InOut(u => InBack(u, BackInOut), t),
        [Ease.InElastic] = InElastic,
        [Ease.OutElastic] = t => Out(InElastic, t),
        [Ease.InOutElastic] = InOutElastic,
        [Ease.InBounce] = InBounce,
        [Ease.OutBounce] = OutBounce,
        [Ease.InOutBounce] = t => InOut(InBounce, t),
        [Ease.Flash] = Flash,
    };

    public static TheoryData<Ease> EveryEase() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void EveryEaseFollowsItsCurveAtTheEndsTheMiddleAndBetween(Ease ease)
    {
        var curve = Curves[ease]; // every member of Ease has its curve here
        // The float t is widened for the reference curve, so both sides work from the same input,
        // even for 0.8, which a float cannot hold exactly.
        foreach (float t in (float[])[0, 0.125f, 0.25f, 0.5f, 0.8f, 1])
            Assert.True(Math.Abs(curve(t) - Easing.Evaluate(ease, t)) < 2e-5,
                $"{ease} at {t}: {Easing.Evaluate(ease, t)}, the curve gives {curve(t)}");
        // Unlike the loop above, this allows no tolerance: an ease must start at exactly 0 and end
        // at exactly 1.
        Assert.Equal((0f, 1f), (Easing.Evaluate(ease, 0), Easing.Evaluate(ease, 1)));
        Assert.Equal((0f, 1f), (Easing.Evaluate(ease, -0.5f), Easing.Evaluate(ease, 1.5f))); // progress is clamped
    }

    /// <summary>
    /// These numbers do not come from the helpers above, so a mistake shared by the reference curve
    /// and the engine still shows.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25, 0.0625)]
    [InlineData(Ease.OutQuad, 0.25, 0.4375)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    [InlineData(Ease.InOutSine, 0.5, 0.5)]
    [InlineData(Ease.OutSine, 0.5, 0.70710678)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    [InlineData(Ease.Flash, 0.125, 1)]
    public void KnownValuesWorkedOutByHand(Ease ease, double t, double expected)
    {
        Assert.Equal(expected, Curves[ease](t), 6);
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 5);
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
        // The start is read through the getter, so half way is 2 + 10 * 0.5 = 7.
        Assert.Equal(7f, value, 3);
        // Runs half a second past the end, so a second completion or an overshoot would show.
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
        Assert.Equal(15f, inc, 3);
        // Both are now past their last loop: two yoyo loops end back at the start, three
        // incremental ones at 3 * 10.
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
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"call a={a:0.#}"))
            .AppendInterval(0.5f)
            .Append(Tweens.To(() => c, v => c = v, 1, 1f).SetEase(Ease.Linear));
        seq.OnComplete += () => log.Add("done");
        // The joined tween runs beside the first and adds no time: 1 + 0.5 + 1 = 2.5.
        Assert.Equal(2.5f, seq.Duration, 3);
        Run(world, 5);
        Assert.Equal((0.5f, 1f, 0f), (MathF.Round(a, 3), b, c));
        Run(world, 10);
        // At 1.5 s the interval is just ending, and c is rounded because the summed steps may land
        // slightly past it.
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
        Run(world, 2);
        SceneObject.Destroy(obj);
        // Only 0.4 s of the 1 s tweens has passed by the end, so neither can have finished by
        // itself.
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
        // The legs are 1 and 3 long. Had each leg been given the same time, 2 s, the walker would
        // be only half way along the first after 1 s.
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
        // The punch is still under way at 0.3 s and ends between two frames. The last check is
        // exact, so the starting position must come back without any remainder.
        obj.Transform.PunchPosition(new Vector3(0, 1, 0), 0.45f);
        Run(world, 3);
        Assert.NotEqual(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Run(world, 10);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
    }

    [Fact]
    public void WorldsSideBySideEachDriveOnlyTheirOwnTweens()
    {
        // Each world on its own thread makes its tweens and steps them; none may drive, count or kill another's.
        var results = new (float Value, int Active)[6];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
        {
            var world = new World();
            float value = 0;
            Tweens.To(() => value, v => value = v, 10 + i, 1f).SetEase(Ease.Linear);
            // These last 100 s, so they are still active when counted, and each world should
            // report its own i + 1. A thread may serve several rounds, so tweens left by an
            // earlier world must not be counted either.
            for (int k = 0; k < i; k++) Tweens.To(() => 0f, _ => { }, 1, 100f);
            Run(world, 5);
            results[i] = (value, Tweens.TotalActive);
        });
        // Each round wrote only its own slot, and Parallel.For returns when all are done, so the
        // results can be read here without a lock.
        for (int i = 0; i < results.Length; i++)
        {
            Assert.Equal((10 + i) * 0.5f, results[i].Value, 3);
            Assert.Equal(i + 1, results[i].Active);
        }
    }
}
