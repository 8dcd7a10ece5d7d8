using System.Numerics;

namespace Tollmire.Engine.Physics;

/// <summary>
/// A capsule standing along the object's local y axis: <see cref="Height"/> from end to end (at least
/// twice the radius), the radius growing with the larger of the object's x and z world scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius_ = 0.5f, height_ = 2f;
    Vector3 p0_, p1_;
    float worldRadius_;

    public float Radius
    {
        get => radius_;
        set { radius_ = MathF.Max(0, value); ShapeChanged(); }
    }

    public float Height
    {
        get => height_;
        set { height_ = MathF.Max(0, value); ShapeChanged(); }
    }

    internal override Aabb UpdateWorldShape(in Matrix4x4 world)
    {
        Placement(world, Center, out var c, out _, out var ay, out _, out var scale);
        worldRadius_ = radius_ * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0, height_ * 0.5f * scale.Y - worldRadius_);
        p0_ = c - ay * half;
        p1_ = c + ay * half;
        var r = new Vector3(worldRadius_);
        return new Aabb(Vector3.Min(p0_, p1_) - r, Vector3.Max(p0_, p1_) + r);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayCapsule(origin, direction, maxDistance, p0_, p1_, worldRadius_, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        var q = ShapeMath.ClosestOnSegment(p0_, p1_, center);
        return Vector3.DistanceSquared(q, center) <= (radius + worldRadius_) * (radius + worldRadius_);
    }

    internal override bool OverlapsBox(in OrientedBox box) => ShapeMath.SegmentBoxDistance(p0_, p1_, box) <= worldRadius_;
}
