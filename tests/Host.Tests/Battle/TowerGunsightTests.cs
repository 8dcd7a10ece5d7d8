using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

public class TowerGunsightTests : IDisposable
{
    readonly BattleWorld w_ = new();
    public void Dispose() => w_.Dispose();

    static Transform Target(Vector3 at)
    {
        var t = new SceneObject("target").Transform;
        t.Position = at;
        return t;
    }

    TowerGunsight Sight(float yLimit = 0)
    {
        var sight = new SceneObject("gun").AddComponent<TowerGunsight>();
        sight.yLimit = yLimit;
        return sight;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 0f, 0f, 1f)]   // yLimit 0: aimed horizontally
    [InlineData(1f, 3f, 4f, 0f, 3f, 1f, 0f)]     // height clamped to 1: along (3, 1, 0)
    [InlineData(-1f, 3f, 4f, 0f, 3f, 1f, 0f)]    // a negative bound limits by its size
    [InlineData(float.NaN, 0f, 10f, 10f, 0f, 0f, 1f)] // not a number: horizontal
    public void VerticalAimIsClamped(float yLimit, float x, float y, float z, float ex, float ey, float ez)
    {
        var sight = Sight(yLimit);
        // For the target (3, 4, 0) with limit 1 the height 4 becomes 1, which gives the direction
        // (3, 1, 0) before normalizing.
        sight.Aim(Target(new Vector3(x, y, z)));
        var expected = Vector3.Normalize(new Vector3(ex, ey, ez));
        Assert.True(Vector3.Distance(expected, sight.Transform.Forward) < 1e-4f);
        w_.Step(5); // the per-frame turn holds the same aim, without an error
        Assert.True(Vector3.Distance(expected, sight.Transform.Forward) < 1e-4f);
        Assert.Empty(w_.Errors);
    }

    [Fact]
    public void FarTargetsSnapAndNearOnesSweep()
    {
        var sight = Sight();
        // A point 5 units away and 30 degrees off +Z, close enough in angle to be swept.
        var near = Target(new Vector3(MathF.Sin(30 * MathUtil.DegreesToRadians), 0, MathF.Cos(30 * MathUtil.DegreesToRadians)) * 5);
        sight.Aim(near);
        Assert.True(Vector3.Distance(Vector3.UnitZ, sight.Transform.Forward) < 1e-4f); // not snapped
        w_.Step(1, 0.064f);
        // About half the 30 degrees is covered in 0.064 s, so 14 to 16 remain.
        Assert.InRange(Angle(sight.Transform.Forward, near.Position), 14f, 16f);
        w_.Step(1, 0.07f);
        Assert.True(Angle(sight.Transform.Forward, near.Position) < 0.1f); // reached after about 0.13 s

        // The gun now faces 30 degrees to one side and this target lies 90 to the other: a gap of
        // 120 degrees, closed without a step.
        sight.Aim(Target(new Vector3(-5, 0, 0)));
        Assert.True(Vector3.Distance(-Vector3.UnitX, sight.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void DestroyedTargetsAndStoppedTimeHoldTheRotation()
    {
        var sight = Sight();
        // About 27 degrees off +Z, so Aim leaves the turn to the steps, and those do nothing at
        // time scale 0.
        var target = Target(new Vector3(1, 0, 2));
        sight.Aim(target);
        w_.World.TimeScale = 0;
        w_.Step(5);
        Assert.True(Vector3.Distance(Vector3.UnitZ, sight.Transform.Forward) < 1e-4f);
        sight.Aim(Target(new Vector3(5, 0, -1))); // still snaps while time stands still
        Assert.True(Angle(sight.Transform.Forward, new Vector3(5, 0, -1)) < 0.01f);

        w_.World.TimeScale = 1;
        var other = Target(new Vector3(1, 0, 2));
        sight.Aim(other);
        // Taken after Aim, so that only the steps after the target's destruction could change it.
        var before = sight.Transform.Rotation;
        SceneObject.Destroy(other.SceneObject);
        w_.Step(5);
        Assert.Equal(before, sight.Transform.Rotation);
        // The destroyed target is still returned; only Aim(null) clears it.
        Assert.Same(other, sight.GetTarget());
        sight.Aim(null);
        Assert.Null(sight.GetTarget());
    }

    /// <summary>
    /// Rounding can push the dot product of unit vectors just past 1, where Acos gives NaN, hence
    /// the clamp. Neither vector may be zero.
    /// </summary>
    static float Angle(Vector3 forward, Vector3 toward) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(toward)), -1, 1)) * MathUtil.RadiansToDegrees;
}
