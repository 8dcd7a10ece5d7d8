using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Draws lines (camera-facing strips with width and colour blended from start to end) and sprites
/// (textured quads on the object's x-y plane) through the backend's immediate-mode batch. Shapes and
/// particles are instanced by <see cref="Batching.RenderBatches"/>.
/// </summary>
internal static class EffectDrawers
{
    public static void Register(SceneDrawer drawer)
    {
        drawer.Register<LineRenderer>(DrawLine);
        drawer.Register<SpriteRenderer>(DrawSprite);
    }

    internal static void DrawLine(LineRenderer line, DrawContext context)
    {
        int count = line.PositionCount;
        if (count < 2) return;
        var eye = context.Camera.Transform.Position;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < count; i++)
        {
            float t0 = (float)i / (count - 1), t1 = (float)(i + 1) / (count - 1);
            var a = line.GetWorldPosition(i);
            var b = line.GetWorldPosition(i + 1);
            var side = Vector3.Cross(b - a, eye - a);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var sa = side * (Lerp(line.StartWidth, line.EndWidth, t0) * 0.5f);
            var sb = side * (Lerp(line.StartWidth, line.EndWidth, t1) * 0.5f);
            var ca = Convert.ToBackend(Color.Lerp(line.StartColor, line.EndColor, t0));
            var cb = Convert.ToBackend(Color.Lerp(line.StartColor, line.EndColor, t1));
            Vertex(Convert.ToBackend(a - sa), ca);
            Vertex(Convert.ToBackend(b - sb), cb);
            Vertex(Convert.ToBackend(b + sb), cb);
            Vertex(Convert.ToBackend(a + sa), ca);
        }
        Rlgl.End();
    }

    /// <summary>
    /// A sphere, in world space, around everything <see cref="DrawLine"/> draws: the box of the points
    /// grown by half the wider end. False for a line that draws nothing.
    /// </summary>
    internal static bool LineBounds(LineRenderer line, out Vector3 center, out float radius)
    {
        center = default;
        radius = 0;
        int count = line.PositionCount;
        if (count < 2) return false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            var p = line.GetWorldPosition(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        center = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f + MathF.Max(MathF.Abs(line.StartWidth), MathF.Abs(line.EndWidth)) * 0.5f;
        return float.IsFinite(radius);
    }

    /// <summary>A sphere, in world space, around the quad <see cref="DrawSprite"/> draws; false without a sprite.</summary>
    internal static bool SpriteBounds(SpriteRenderer renderer, out Vector3 center, out float radius)
    {
        center = default;
        radius = 0;
        if (renderer.Sprite is not { } sprite) return false;
        SpriteCorners(renderer, sprite, out var p0, out var p1, out var p2, out var p3);
        center = (Vector3.Min(Vector3.Min(p0, p1), Vector3.Min(p2, p3)) + Vector3.Max(Vector3.Max(p0, p1), Vector3.Max(p2, p3))) * 0.5f;
        radius = MathF.Sqrt(MathF.Max(MathF.Max(Vector3.DistanceSquared(center, p0), Vector3.DistanceSquared(center, p1)),
            MathF.Max(Vector3.DistanceSquared(center, p2), Vector3.DistanceSquared(center, p3))));
        return float.IsFinite(radius);
    }

    /// <summary>The sprite's quad on the object's x-y plane, in world space, counter-clockwise from its lower left.</summary>
    internal static void SpriteCorners(SpriteRenderer renderer, Sprite sprite, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        var t = renderer.Transform;
        var size = renderer.Size ?? sprite.Size;
        float left = -sprite.Pivot.X * size.X, bottom = -sprite.Pivot.Y * size.Y;
        p0 = t.LocalToWorld(new Vector3(left, bottom, 0));
        p1 = t.LocalToWorld(new Vector3(left + size.X, bottom, 0));
        p2 = t.LocalToWorld(new Vector3(left + size.X, bottom + size.Y, 0));
        p3 = t.LocalToWorld(new Vector3(left, bottom + size.Y, 0));
    }

    static void DrawSprite(SpriteRenderer renderer, DrawContext context)
    {
        var sprite = renderer.Sprite;
        if (sprite == null) return;
        var texture = TextureUploads.Get(sprite.Texture);
        if (texture == null) return;
        SpriteCorners(renderer, sprite, out var w0, out var w1, out var w2, out var w3);
        var p0 = Convert.ToBackend(w0);
        var p1 = Convert.ToBackend(w1);
        var p2 = Convert.ToBackend(w2);
        var p3 = Convert.ToBackend(w3);
        float u0 = renderer.FlipX ? 1 : 0, u1 = 1 - u0;
        float v0 = renderer.FlipY ? 0 : 1, v1 = 1 - v0; // texture rows run top to bottom
        var color = Convert.ToBackend(renderer.DrawColor(renderer.Color));
        Rlgl.SetTexture(texture.Value.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 p, Raylib_cs.Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
