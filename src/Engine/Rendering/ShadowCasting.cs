using System.Numerics;

namespace Tollmire.Engine.Rendering;

/// <summary>
/// Which shapes cast a shadow, and where: a shape that stands on the ground (its lowest point within
/// <see cref="GroundReach"/> of y = 0) and is at least <see cref="MinHeight"/> tall casts a round shadow
/// on the ground under its centre, a little wider than the shape. Flat shapes (the ground itself, roads,
/// pads) and shapes held up in the air (health bars, parts on top of others) cast none.
/// </summary>
public static class ShadowCasting
{
    public const float GroundReach = 0.3f;
    public const float MinHeight = 0.3f;
    const float Spread = 1.3f;
    const float Lift = 0.005f; // above the ground, so the disc is not lost in it

    public static (Vector3 Centre, float Diameter)? Footprint(ShapeRenderer shape)
    {
        if (shape.Shape == Shape.Plane) return null;
        var m = shape.Transform.WorldMatrix;
        float width = new Vector3(m.M11, m.M12, m.M13).Length();
        float height = new Vector3(m.M21, m.M22, m.M23).Length();
        float depth = new Vector3(m.M31, m.M32, m.M33).Length();
        float bottom = m.M42 - height / 2;
        if (height < MinHeight || bottom < -GroundReach || bottom > GroundReach) return null;
        return (new Vector3(m.M41, Lift, m.M43), MathF.Max(width, depth) * Spread);
    }
}
