using System.Numerics;

namespace Tollmire.Engine.Physics;

/// <summary>
/// A shape that the physics queries find: a box, a sphere or a capsule placed by its object's
/// transform, offset by <see cref="Center"/> in local space. It takes part while enabled on an active
/// object. Its layer is its scene object's layer; a trigger is found only by queries that ask for
/// triggers. The queries bring every shape up to date with the transforms before they answer.
/// </summary>
public abstract class Collider : Component
{
    internal int index_ = -1;
    internal Aabb bounds_;
    Vector3 center_;
    bool isTrigger_;

    public Vector3 Center
    {
        get => center_;
        set { center_ = value; ShapeChanged(); }
    }

    public bool IsTrigger
    {
        get => isTrigger_;
        set { isTrigger_ = value; ShapeChanged(); }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The axis-aligned box around the shape as the queries last saw it.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            PhysicsWorld.Of(World).Sync();
            return (bounds_.Min, bounds_.Max);
        }
    }

    protected void ShapeChanged()
    {
        if (index_ >= 0) PhysicsWorld.Of(World).MarkChanged();
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(World).Add(this);
    protected internal override void OnDisabled() => PhysicsWorld.Of(World).Remove(this);

    protected internal override void OnCloned(CloneContext context) => index_ = -1;

    /// <summary>Recomputes the world shape from the world matrix (row vectors) and returns its bounds.</summary>
    internal abstract Aabb UpdateWorldShape(in Matrix4x4 world);

    /// <summary>The distance along the ray (unit direction) to the first point of the shape, with the surface normal there; a ray that starts inside hits at 0.</summary>
    internal abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    internal abstract bool OverlapsBox(in OrientedBox box);

    /// <summary>The centre of a local offset under the world matrix and the world axes with their scales.</summary>
    internal static void Placement(in Matrix4x4 m, Vector3 localCenter, out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 scale)
    {
        center = Vector3.Transform(localCenter, m);
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(x.Length(), y.Length(), z.Length());
        ax = scale.X > 0 ? x / scale.X : Vector3.UnitX;
        ay = scale.Y > 0 ? y / scale.Y : Vector3.UnitY;
        az = scale.Z > 0 ? z / scale.Z : Vector3.UnitZ;
    }
}
