using System.Numerics;

namespace Tollmire.Engine.Rendering;

public enum Projection { Perspective, Orthographic }

/// <summary>A view into the world from its transform, looking along the transform's forward axis.</summary>
public sealed class Camera : Component
{
    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthoHalfHeight { get; set; } = 5f;

    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.12f, 0.14f, 0.18f);

    /// <summary>Cameras draw in ascending depth; the lowest clears the screen.</summary>
    public int Depth { get; set; }

    /// <summary>The main camera: the enabled camera with the lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderList.Of(World.Current).Cameras)
                if (best == null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    /// <summary>The current world's screen size in pixels (<see cref="World.ScreenSize"/>).</summary>
    public static Vector2 ScreenSize
    {
        get => World.Current.ScreenSize;
        set => World.Current.ScreenSize = value;
    }

    /// <summary>
    /// World to view. Our axes are x right, y up, z forward; the view space is right-handed, so z is
    /// flipped on the way in, exactly as the window backend draws, and picking matches the picture.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            static Vector3 F(Vector3 v) => new(v.X, v.Y, -v.Z);
            return FlipZ * Matrix4x4.CreateLookAt(F(t.Position), F(t.Position + t.Forward), F(t.Up));
        }
    }

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public Matrix4x4 ProjectionMatrix(float aspect) => Projection == Projection.Perspective
        ? Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.DegreesToRadians, aspect, Near, Far)
        : Matrix4x4.CreateOrthographic(OrthoHalfHeight * 2 * aspect, OrthoHalfHeight * 2, Near, Far);

    /// <summary>Projects a world point to screen pixels (origin top left); z is the distance along the view.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var size = ScreenSize;
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(size.X / size.Y));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) * 0.5f * size.X, (1 - ndc.Y) * 0.5f * size.Y, clip.W);
    }

    /// <summary>The world ray through a screen pixel (origin top left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenToRay(Vector2 screen)
    {
        var size = ScreenSize;
        var ndc = new Vector2(screen.X / size.X * 2 - 1, 1 - screen.Y / size.Y * 2);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix(size.X / size.Y), out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, 0, 1), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected internal override void OnEnabled() => RenderList.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderList.Of(World).Remove(this);
}
