using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Our world has x right, y up and z forward; the window backend's is right-handed with z towards the
/// viewer. Flipping z maps one onto the other without mirroring the picture.
/// </summary>
internal static class Convert
{
    public static Vector3 ToBackend(Vector3 v) => new(v.X, v.Y, -v.Z);

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Our row-vector world matrix as the backend's draw matrix (z flipped, transposed).</summary>
    public static Matrix4x4 ToBackend(Matrix4x4 world) => Matrix4x4.Transpose(world * FlipZ);

    /// <summary>
    /// Our row-vector world matrix with z flipped, left in row-vector form: in memory that is the
    /// column-major matrix the GPU reads for an instance.
    /// </summary>
    public static Matrix4x4 ToBackendRows(Matrix4x4 world)
    {
        world.M13 = -world.M13;
        world.M23 = -world.M23;
        world.M33 = -world.M33;
        world.M43 = -world.M43;
        return world;
    }

    public static RColor ToBackend(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
