/*
 * Turns a local size into a world box that UpdateWorldShape caches, and the ray and overlap tests
 * read only that cache, so it must be updated before they run.
 */
using System.Numerics;

namespace Tollmire.Engine.Physics;

/// <summary>A box of the given size along the object's local axes, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size_ = Vector3.One;
    OrientedBox world_;

    public Vector3 Size
    {
        get => size_;
        // Negative components become 0, which keeps the half extents valid as clamp limits in
        // ClosestPoint.
        set { size_ = Vector3.Max(value, Vector3.Zero); ShapeChanged(); }
    }

    internal override Aabb UpdateWorldShape(in Matrix4x4 world)
    {
        Placement(world, Center, out var c, out var ax, out var ay, out var az, out var scale);
        world_ = new OrientedBox(c, ax, ay, az, size_ * 0.5f * scale);
        var h = world_.HalfExtents;
        // Sums each axis's reach: half extents of 1 turned 45° about y give 0.707 + 0.707 = 1.414
        // along x and z.
        var extent = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
        return Aabb.Around(c, extent);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayBox(origin, direction, maxDistance, world_, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.DistanceSquared(world_.ClosestPoint(center), center) <= radius * radius;

    internal override bool OverlapsBox(in OrientedBox box) => ShapeMath.BoxesOverlap(world_, box);
}
