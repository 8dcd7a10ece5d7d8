using System.Numerics;

namespace Tollmire.Engine.Desktop.Batching;

/// <summary>
/// The sides and the near plane of a camera's view volume in the backend's space, taken from its
/// view-projection matrix (the backend's convention: rows as the rows of the column-vector matrix). A
/// sphere is culled only when it lies wholly outside one of them, so nothing that could touch the screen
/// is ever dropped. The far plane is left to the device: taken from a matrix in single precision it is
/// off by several units at a distance of a thousand, enough to drop something the device would still draw.
/// </summary>
internal readonly struct Frustum
{
    readonly Vector4 left_, right_, bottom_, top_, near_;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var r1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        left_ = Normalized(r4 + r1);
        right_ = Normalized(r4 - r1);
        bottom_ = Normalized(r4 + r2);
        top_ = Normalized(r4 - r2);
        near_ = Normalized(r4 + r3);
    }

    /// <summary>False when the sphere is certainly outside the view.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1);
        return Vector4.Dot(left_, c) >= -radius && Vector4.Dot(right_, c) >= -radius
            && Vector4.Dot(bottom_, c) >= -radius && Vector4.Dot(top_, c) >= -radius
            && Vector4.Dot(near_, c) >= -radius;
    }

    static Vector4 Normalized(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0 ? plane / length : plane;
    }
}
