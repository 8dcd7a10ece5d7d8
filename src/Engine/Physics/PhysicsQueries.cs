using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Physics;

/// <summary>
/// The physics queries of the current world: ray casts (nearest hit or all hits), sphere and box
/// overlaps, and rays from a screen point through a camera. A layer mask has bit n set for layer n
/// (-1: every layer); triggers are found unless <c>hitTriggers</c> is false.
/// </summary>
public static class PhysicsQueries
{
    static PhysicsWorld Current => PhysicsWorld.Of(World.Current);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        var hits = new List<RaycastHit>();
        Current.RaycastAll(origin, direction, hits, maxDistance, layerMask, hitTriggers);
        return [.. hits];
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, bool hitTriggers = true)
    {
        var found = new List<Collider>();
        Current.OverlapSphere(center, radius, found, layerMask, hitTriggers);
        return [.. found];
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = -1, bool hitTriggers = true)
    {
        var found = new List<Collider>();
        Current.OverlapBox(center, halfExtents, rotation, found, layerMask, hitTriggers);
        return [.. found];
    }

    /// <summary>The nearest hit of the ray from a screen point (pixels, origin top left) through the camera.</summary>
    public static bool RaycastFromScreen(Camera camera, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        var (origin, direction) = camera.ScreenToRay(screenPoint);
        return Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
    }
}
