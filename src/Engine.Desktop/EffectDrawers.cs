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

    static void DrawSprite(SpriteRenderer renderer, DrawContext context)
    {
        var sprite = renderer.Sprite;
        if (sprite == null) return;
        var texture = TextureUploads.Get(sprite.Texture);
        if (texture == null) return;
        var t = renderer.Transform;
        var size = renderer.Size ?? sprite.Size;
        float left = -sprite.Pivot.X * size.X, bottom = -sprite.Pivot.Y * size.Y;
        var p0 = Convert.ToBackend(t.LocalToWorld(new Vector3(left, bottom, 0)));
        var p1 = Convert.ToBackend(t.LocalToWorld(new Vector3(left + size.X, bottom, 0)));
        var p2 = Convert.ToBackend(t.LocalToWorld(new Vector3(left + size.X, bottom + size.Y, 0)));
        var p3 = Convert.ToBackend(t.LocalToWorld(new Vector3(left, bottom + size.Y, 0)));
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
