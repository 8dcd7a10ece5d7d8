using System.Numerics;
using Tollmire.Engine;

namespace Tollmire.Host.Battle;

/// <summary>
/// Turns a tower's gun or head towards its target at a bounded rate, with the vertical part of the aim
/// clamped to <see cref="yLimit"/> units. A new target more than 45 degrees off is snapped to at once.
/// </summary>
public sealed class TowerGunsight : Component
{
    const float SnapAngle = 45f * MathUtil.DegreesToRadians;

    /// <summary>
    /// 1.3π radians (234 degrees) a second: the widest sweep the turn is left with, 45 degrees (a wider
    /// gap snaps in <see cref="Aim"/>), takes under a fifth of a second, so a gun is on a new target within
    /// a dozen frames at 60 per second; a 30-degree sweep takes about 0.13 s.
    /// </summary>
    internal const float DefaultSpeed = 4.08407f;

    /// <summary>Turning rate in radians per second.</summary>
    public float speed = DefaultSpeed;

    /// <summary>
    /// Bound on the vertical part of the aim offset; 0 keeps the aim horizontal. Only its size counts: a
    /// negative bound limits like its positive value, and a bound that is not a number like 0.
    /// </summary>
    public float yLimit;

    Transform? target_;

    public void Aim(Transform? target)
    {
        target_ = target;
        if (target == null || target.SceneObject.IsDestroyed) return;
        var dir = Direction(target);
        if (dir == Vector3.Zero) return;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(dir, Transform.Forward), -1f, 1f));
        if (angle > SnapAngle) Transform.LookAlong(dir, Vector3.UnitY);
    }

    public Transform? GetTarget() => target_;

    protected override void OnFrame()
    {
        var target = target_;
        if (target == null || target.SceneObject.IsDestroyed) return;
        var forward = Steering.RotateTowards(Transform.Forward, Direction(target), speed * World.Delta);
        Transform.LookAlong(forward, Vector3.UnitY);
    }

    /// <summary>The unit aim direction: the offset to the target with its height clamped to ±<see cref="yLimit"/>.</summary>
    Vector3 Direction(Transform target)
    {
        var offset = target.Position - Transform.Position;
        float limit = float.IsNaN(yLimit) ? 0 : MathF.Abs(yLimit);
        offset.Y = Math.Clamp(offset.Y, -limit, limit);
        return offset.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(offset);
    }
}
