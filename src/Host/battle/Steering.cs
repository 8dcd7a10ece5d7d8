using System.Numerics;

namespace Tollmire.Host.Battle;

/// <summary>Bounded turning and moving, shared by the walking units, the turrets and the projectiles.</summary>
internal static class Steering
{
    /// <summary>
    /// Turns <paramref name="current"/> towards the direction of <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/>, keeping the length of <paramref name="current"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float currentLength = current.Length(), targetLength = target.Length();
        if (currentLength < 1e-6f || targetLength < 1e-6f) return current;
        var from = current / currentLength;
        var to = target / targetLength;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians) return to * currentLength;
        if (maxRadians <= 0) return current;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: turn around any axis perpendicular to the current one.
            axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }
        axis = Vector3.Normalize(axis);
        var turned = from * MathF.Cos(maxRadians) + Vector3.Cross(axis, from) * MathF.Sin(maxRadians);
        return turned * currentLength;
    }

    /// <summary>Moves from <paramref name="current"/> straight towards <paramref name="target"/> by at most <paramref name="maxDistance"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        if (maxDistance <= 0) return current;
        var offset = target - current;
        float distance = offset.Length();
        if (distance <= maxDistance || distance < 1e-9f) return target;
        return current + offset / distance * maxDistance;
    }
}
