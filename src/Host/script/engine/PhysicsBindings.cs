/*
 * Registers colliders, hit records and physics queries on a LuaBinder. Single-ray queries go
 * through Hit or FromScreen, which turn the engine's bool and out value into one result or nil.
 * The queries with many results go through Boxed, which copies a typed array into the object array
 * that CollectionBindings registers for scripts. There is no shared state, and each query runs
 * against the engine at the time of the call.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Physics;
using Tollmire.Engine.Rendering;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// Colliders and the physics queries. A query that finds nothing returns nil; the "all" forms return
/// an array (Length, Get(i) from 0), nearest hit first for rays. Optional trailing arguments: the
/// longest distance, a layer mask (bit n for layer n, -1 for all) and whether triggers count.
/// </summary>
public static class PhysicsBindings
{
    const string Ns = "Tollmire.Engine.Physics.";

    public static void Register(LuaBinder b)
    {
        // The bounds corners are taken from WorldBounds on each read, so a script that needs both
        // makes two reads. The shape types below add only their own dimensions to these members.
        b.Type<Collider>(Ns + "Collider").Base<Component>()
            .Field("center", c => c.Center, (c, v) => c.Center = v)
            .Field("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .ReadOnly("layer", c => c.Layer)
            .ReadOnly("boundsMin", c => c.WorldBounds.Min)
            .ReadOnly("boundsMax", c => c.WorldBounds.Max);
        b.Type<BoxCollider>(Ns + "BoxCollider").Base<Collider>()
            .Field("size", c => c.Size, (c, v) => c.Size = v);
        b.Type<SphereCollider>(Ns + "SphereCollider").Base<Collider>()
            .Field("radius", c => c.Radius, (c, v) => c.Radius = v);
        b.Type<CapsuleCollider>(Ns + "CapsuleCollider").Base<Collider>()
            .Field("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Field("height", c => c.Height, (c, v) => c.Height = v);
        // The sceneObject and transform members are shortcuts through the hit collider, not values
        // stored in the hit.
        b.Type<RaycastHit>(Ns + "RaycastHit")
            .ReadOnly("collider", h => h.Collider)
            .ReadOnly("point", h => h.Point)
            .ReadOnly("normal", h => h.Normal)
            .ReadOnly("distance", h => h.Distance)
            .ReadOnly("sceneObject", h => h.Collider.SceneObject)
            .ReadOnly("transform", h => h.Collider.Transform);
        // Optional arguments are written as separate overloads of rising length. The short Raycast
        // forms fill in infinite distance, mask -1 and triggers included, while the short
        // RaycastAll and overlap forms leave missing values to the engine method's own defaults.
        // OverlapBox without a rotation uses the identity, so the box is aligned to the axes. As a
        // mask example, layers 0 and 3 give 1 + 8 = 9.
        b.Static(Ns + "PhysicsQueries")
            .Static("Raycast", (Vector3 o, Vector3 d) => Hit(o, d, float.PositiveInfinity, -1, true))
            .Static("Raycast", (Vector3 o, Vector3 d, float max) => Hit(o, d, max, -1, true))
            .Static("Raycast", (Vector3 o, Vector3 d, float max, int mask) => Hit(o, d, max, mask, true))
            .Static("Raycast", (Vector3 o, Vector3 d, float max, int mask, bool triggers) => Hit(o, d, max, mask, triggers))
            .Static("RaycastAll", (Vector3 o, Vector3 d) => Boxed(PhysicsQueries.RaycastAll(o, d)))
            .Static("RaycastAll", (Vector3 o, Vector3 d, float max) => Boxed(PhysicsQueries.RaycastAll(o, d, max)))
            .Static("RaycastAll", (Vector3 o, Vector3 d, float max, int mask) => Boxed(PhysicsQueries.RaycastAll(o, d, max, mask)))
            .Static("RaycastAll", (Vector3 o, Vector3 d, float max, int mask, bool triggers) => Boxed(PhysicsQueries.RaycastAll(o, d, max, mask, triggers)))
            .Static("OverlapSphere", (Vector3 c, float r) => Boxed(PhysicsQueries.OverlapSphere(c, r)))
            .Static("OverlapSphere", (Vector3 c, float r, int mask) => Boxed(PhysicsQueries.OverlapSphere(c, r, mask)))
            .Static("OverlapSphere", (Vector3 c, float r, int mask, bool triggers) => Boxed(PhysicsQueries.OverlapSphere(c, r, mask, triggers)))
            .Static("OverlapBox", (Vector3 c, Vector3 half) => Boxed(PhysicsQueries.OverlapBox(c, half, Quaternion.Identity)))
            .Static("OverlapBox", (Vector3 c, Vector3 half, Quaternion q) => Boxed(PhysicsQueries.OverlapBox(c, half, q)))
            .Static("OverlapBox", (Vector3 c, Vector3 half, Quaternion q, int mask) => Boxed(PhysicsQueries.OverlapBox(c, half, q, mask)))
            .Static("OverlapBox", (Vector3 c, Vector3 half, Quaternion q, int mask, bool triggers) => Boxed(PhysicsQueries.OverlapBox(c, half, q, mask, triggers)))
            .Static("ScreenPointToRay", (Camera cam, Vector2 screen) => cam.ScreenToRay(screen))
            .Static("RaycastFromScreen", (Camera cam, Vector2 screen) => FromScreen(cam, screen, float.PositiveInfinity, -1))
            .Static("RaycastFromScreen", (Camera cam, Vector2 screen, float max) => FromScreen(cam, screen, max, -1))
            .Static("RaycastFromScreen", (Camera cam, Vector2 screen, float max, int mask) => FromScreen(cam, screen, max, mask));
    }

    /// <summary>
    /// A miss leaves nothing useful in the out value, so the bool decides between the hit and null,
    /// which scripts see as nil.
    /// </summary>
    static object? Hit(Vector3 o, Vector3 d, float max, int mask, bool triggers) =>
        PhysicsQueries.Raycast(o, d, out var hit, max, mask, triggers) ? hit : null;

    /// <summary>
    /// Takes no trigger argument, so whether triggers count is left to the engine method's default.
    /// </summary>
    static object? FromScreen(Camera cam, Vector2 screen, float max, int mask) =>
        PhysicsQueries.RaycastFromScreen(cam, screen, out var hit, max, mask) ? hit : null;

    /// <summary>
    /// Array covariance covers only reference types, so an array of structs can't be passed as
    /// object?[] and needs an element-by-element copy. Order is kept, and an empty input gives an
    /// empty array, not nil, so scripts can loop over Length without a nil test.
    /// </summary>
    static object?[] Boxed<T>(T[] items)
    {
        var boxed = new object?[items.Length];
        for (int i = 0; i < items.Length; i++) boxed[i] = items[i];
        return boxed;
    }
}
