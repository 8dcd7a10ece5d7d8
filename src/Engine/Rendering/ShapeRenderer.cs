using System.Numerics;

namespace Tollmire.Engine.Rendering;

public enum Shape { Box, Sphere, Cylinder, Plane }

/// <summary>Draws a unit shape (1 unit across) scaled and placed by the transform, in one colour.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Shape Shape { get; set; } = Shape.Box;
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Drawn facing the camera: upright and turned about the vertical towards the camera that draws it,
    /// and placed about its parent as if the parent were turned so too. A health bar over a unit faces
    /// the camera however the unit turns, with nothing written to it each frame. Stored as "billboard".
    /// </summary>
    public bool Billboard { get; set; }

    /// <summary>
    /// The world matrix a camera draws this shape with, given that camera's <see cref="UprightFacing"/>:
    /// the transform's own, unless the shape is a billboard. A billboard keeps its local placement, in a
    /// frame at its parent's position and scale turned by the facing (at the top level, at its own
    /// position).
    /// </summary>
    public Matrix4x4 DrawMatrix(in Matrix4x4 facing)
    {
        var t = Transform;
        if (!Billboard) return t.WorldMatrix;
        var parent = t.Parent;
        if (parent == null)
            return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * facing * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.LocalMatrix * Matrix4x4.CreateScale(parent.WorldScale) * facing * Matrix4x4.CreateTranslation(parent.Position);
    }

    /// <summary>
    /// The turn about the vertical that faces what <paramref name="viewer"/> looks at: forward along where
    /// it looks, flattened onto the ground (where its top points when it looks straight down).
    /// </summary>
    public static Matrix4x4 UprightFacing(Transform viewer)
    {
        var look = viewer.Forward;
        if (look.X * look.X + look.Z * look.Z < 1e-8f) look = viewer.Up;
        if (look.X * look.X + look.Z * look.Z < 1e-8f) return Matrix4x4.Identity;
        return Matrix4x4.CreateRotationY(MathF.Atan2(look.X, look.Z));
    }
}
