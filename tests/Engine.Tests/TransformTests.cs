/*
 * Checks the transform hierarchy: composing poses through parents, reparenting, aiming, Euler
 * conversion and sibling order. Tests that need scene objects create a world first, even where
 * they don't use it afterwards, because the objects are made without a world argument. Results of
 * float arithmetic are compared by distance or angle with a small tolerance, since composed
 * rotations are rarely exact.
 */
using System.Numerics;
using Tollmire.Engine;

namespace Tollmire.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        _ = new World();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEuler = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        // With keepWorldPose false the child's local values count from the parent, so its world
        // position is the parent's 10 plus the turned and scaled offset of 2.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns forward (z) to right (x); scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.WorldScale);
    }

    [Fact]
    public void SetParentKeepsOrLeavesTheWorldPose()
    {
        _ = new World();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 1, 0);
        parent.Transform.LocalEuler = new Vector3(0, 45, 0);
        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        // The world position must stay at (1, 2, 3), so the local one has to be recalculated
        // against the moved and turned parent.
        kept.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Assert.Same(parent.Transform, kept.Transform.Parent);

        var local = new SceneObject("local");
        local.Transform.Position = new Vector3(1, 2, 3);
        local.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Here the local numbers stay and the world position moves: (1, 2, 3) is now read in the
        // parent's space.
        Near(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Near(parent.Transform.LocalToWorld(new Vector3(1, 2, 3)), local.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0.5f, -2)]
    [InlineData(0, 1, 0)]   // parallel to up
    [InlineData(0, -1, 0)]
    public void LookAlongPointsForwardThatWay(float x, float y, float z)
    {
        _ = new World();
        var t = new SceneObject("t").Transform;
        var dir = new Vector3(x, y, z);
        t.LookAlong(dir, Vector3.UnitY);
        Near(Vector3.Normalize(dir), t.Forward);
        // For a nearly vertical direction the up vector lies almost flat, so its Y says nothing
        // and isn't checked.
        if (MathF.Abs(Vector3.Normalize(dir).Y) < 0.99f) Assert.True(t.Up.Y > 0, "up stays up");
    }

    [Fact]
    public void LookAlongAZeroDirectionKeepsTheRotation()
    {
        _ = new World();
        var t = new SceneObject("t").Transform;
        t.LocalEuler = new Vector3(0, 30, 0);
        var before = t.Rotation;
        // A zero vector can't be normalised; the call must leave the rotation as it was instead of
        // producing NaN.
        t.LookAlong(Vector3.Zero, Vector3.UnitY);
        Assert.Equal(before, t.Rotation);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares rotations, not angles, because different triples can describe one rotation: 350
        // degrees equals -10.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void SiblingIndexMovesAmongSiblings()
    {
        _ = new World();
        var p = new SceneObject("p").Transform;
        var a = new SceneObject("a").Transform; a.SetParent(p);
        var b = new SceneObject("b").Transform; b.SetParent(p);
        var c = new SceneObject("c").Transform; c.SetParent(p);
        c.MoveToIndex(0);
        Assert.Equal(["c", "a", "b"], p.Children.Select(t => t.SceneObject.Name));
        // An index past the end is clamped, so 99 moves a to the last place.
        a.MoveToIndex(99);
        Assert.Equal(["c", "b", "a"], p.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(1, b.IndexAmongSiblings());
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        _ = new World();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // b is already under a, so this would close a loop in the hierarchy. After the refusal a
        // must still be a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.Parent);
    }
}
