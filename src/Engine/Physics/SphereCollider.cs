/*
 * Answers ray and overlap queries from a cached world centre and radius. UpdateWorldShape
 * refreshes that cache from the local radius and the world matrix, so it must run after a move or
 * resize before the queries reflect it.
 */
using System.Numerics;

namespace Tollmire.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest of the object's world scales.</summary>
public sealed class SphereCollider : Collider
{
    float radius_ = 0.5f;
    Vector3 worldCenter_;
    float worldRadius_;

    public float Radius
    {
        get => radius_;
        set { radius_ = MathF.Max(0, value); ShapeChanged(); }
    }

    internal override Aabb UpdateWorldShape(in Matrix4x4 world)
    {
        Placement(world, Center, out worldCenter_, out _, out _, out _, out var scale);
        // The largest axis scale wins: radius 0.5 under scale (1, 3, 2) gives 1.5.
        worldRadius_ = radius_ * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return Aabb.Around(worldCenter_, new Vector3(worldRadius_));
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RaySphere(origin, direction, maxDistance, worldCenter_, worldRadius_, out distance, out normal);

    /// <summary>
    /// Compares squared distances to avoid a square root; spheres that just touch count as
    /// overlapping.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.DistanceSquared(center, worldCenter_) <= (radius + worldRadius_) * (radius + worldRadius_);

    internal override bool OverlapsBox(in OrientedBox box) =>
        Vector3.DistanceSquared(box.ClosestPoint(worldCenter_), worldCenter_) <= worldRadius_ * worldRadius_;
}
