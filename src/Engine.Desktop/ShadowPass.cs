using System.Numerics;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Soft shadows while <see cref="QualitySettings.Shadows"/> is on: a dark disc on the ground under
/// each shape that stands above it, as wide as the shape and fainter the higher it is.
/// </summary>
internal static class ShadowPass
{
    public static void Draw(List<Renderer> renderers, in Matrix4x4 facing)
    {
        if (!QualitySettings.Shadows) return;
        foreach (var r in renderers)
        {
            if (r is not ShapeRenderer shape || shape.Shape == Shape.Plane) continue;
            var t = shape.Transform;
            var p = shape.Billboard ? shape.DrawMatrix(facing).Translation : t.Position;
            var s = t.WorldScale;
            if (p.Y <= 0.05f) continue;
            float radius = MathF.Max(s.X, s.Z) * 0.6f;
            byte alpha = (byte)Math.Clamp(110 - p.Y * 15, 20, 110);
            DrawCylinder(Convert.ToBackend(new Vector3(p.X, 0.01f, p.Z)), radius, radius, 0.01f, 12, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, alpha));
        }
    }
}
