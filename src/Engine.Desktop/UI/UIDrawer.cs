using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.UI;
using static Raylib_cs.Raylib;
using EngineFont = Tollmire.Engine.UI.Font;
using RFont = Raylib_cs.Font;
using UIImage = Tollmire.Engine.UI.Image;

namespace Tollmire.Engine.Desktop.UI;

/// <summary>
/// Draws the world's canvases over the 3D view, in the order of <see cref="UIDrawList"/>. Each graphic's
/// material sets the stencil state (masks mark and clear their bits, masked graphics test them), so
/// nested masks clip and inverted images show only outside the masks above them. Text is drawn glyph
/// by glyph at the places the labels laid out, from the labels' own font. Textures are the engine's
/// own, uploaded once by the backend.
/// </summary>
public sealed class UIDrawer(World world) : IDisposable
{
    const int FontBaseSize = 48;
    readonly UIDrawList list_ = new();
    readonly Dictionary<EngineFont, RFont> fonts_ = new(ReferenceEqualityComparer.Instance);
    GlStencil? stencil_;
    bool stencilTried_;
    UIMaterial? current_;
    bool clipping_;
    // Plain rectangles come from the white corner that the backend leaves in every font atlas, so that
    // rectangles and text share one texture: between two material changes they are one draw call.
    Texture2D? plainTexture_;
    RectArea plainUv_;

    /// <summary>The overlay pass: call after the 3D view is drawn.</summary>
    public void Draw()
    {
        list_.Build(world);
        if (list_.Items.Count == 0) return;
        if (!stencilTried_) { stencil_ = GlStencil.TryLoad(); stencilTried_ = true; }
        Rlgl.DrawRenderBatchActive();
        stencil_?.Clear();
        current_ = null;
        float screenHeight = GetScreenHeight();
        foreach (var item in list_.Items) DrawItem(item, screenHeight);
        Rlgl.DrawRenderBatchActive();
        if (clipping_) { EndScissorMode(); clipping_ = false; }
        stencil_?.Reset();
    }

    void DrawItem(UIDrawItem item, float screenHeight)
    {
        var m = item.Material;
        bool writesStencil = m.UsesStencil && m.StencilWriteMask != 0 && m.StencilOp != StencilOp.Keep;
        if ((item.Alpha <= 0 || item.Culled) && !writesStencil) return;
        Use(m);
        var color = item.DrawColor;
        if (m.PulsePeriod > 0) color.a *= m.PulseAt(ShaderGlobals.GetFloat("_UnscaleTime"));
        var tint = Convert.ToBackend(color);
        Span<Vector2> quad = stackalloc Vector2[4];
        ScreenCorners(item.Graphic.Rect, screenHeight, quad);
        var shift = ScreenShift(item);
        for (int i = 0; i < 4; i++) quad[i] += shift;

        if (!item.IsUnmask)
        {
            switch (item.Graphic)
            {
                case Label label:
                    DrawLabel(label, tint, screenHeight, shift);
                    return;
                case UIImage { Sprite: { } sprite } when TextureUploads.Get(sprite.Texture) is { } t:
                    Quad(t, quad, new RectArea(0, 0, 1, 1), tint);
                    return;
                case TextureImage { Texture: { } texture } raw when TextureUploads.Get(texture) is { } t:
                    Quad(t, quad, raw.UvRect, tint);
                    return;
            }
        }
        // A plain rectangle: colour images, and the unmask pass of any mask.
        if (plainTexture_ is { } plain)
        {
            Quad(plain, quad, plainUv_, tint);
            return;
        }
        var shapes = GetShapesTexture();
        var rec = GetShapesTextureRectangle();
        Quad(shapes, quad, new RectArea(rec.X / shapes.Width, rec.Y / shapes.Height, rec.Width / shapes.Width, rec.Height / shapes.Height), tint);
    }

    /// <summary>Flushes what was batched and switches the stencil and colour writes when the material changes.</summary>
    void Use(UIMaterial m)
    {
        if (ReferenceEquals(m, current_)) return;
        Rlgl.DrawRenderBatchActive();
        current_ = m;
        stencil_?.Apply(m);
        stencil_?.ColorMask(m.ColorWriteMask);
        Clip(m);
    }

    /// <summary>Cuts drawing to the published clip rectangle for materials that ask for it.</summary>
    void Clip(UIMaterial m)
    {
        if (ClipArea.TryGetFor(m, GetScreenHeight(), out int x, out int y, out int w, out int h))
        {
            BeginScissorMode(x, y, w, h);
            clipping_ = true;
        }
        else if (clipping_)
        {
            EndScissorMode();
            clipping_ = false;
        }
    }

    /// <summary>The rectangle's corners on the screen (origin top left): bottom-left, top-left, top-right, bottom-right.</summary>
    static void ScreenCorners(UIRect rect, float screenHeight, Span<Vector2> quad)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.WorldCorners(corners);
        for (int i = 0; i < 4; i++) quad[i] = new Vector2(corners[i].X, screenHeight - corners[i].Y);
    }

    static void Quad(Texture2D texture, ReadOnlySpan<Vector2> q, RectArea uv, Raylib_cs.Color tint)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(q[1].X, q[1].Y);
        Rlgl.TexCoord2f(uv.X, uv.Y + uv.Height); Rlgl.Vertex2f(q[0].X, q[0].Y);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y + uv.Height); Rlgl.Vertex2f(q[3].X, q[3].Y);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y); Rlgl.Vertex2f(q[2].X, q[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A mesh effect copy's offset on the screen: canvas units scaled like the graphic, y down.</summary>
    static Vector2 ScreenShift(UIDrawItem item)
    {
        if (item.Offset == Vector2.Zero) return Vector2.Zero;
        var scale = item.Graphic.Transform.WorldScale;
        return new Vector2(item.Offset.X * scale.X, -item.Offset.Y * scale.Y);
    }

    void DrawLabel(Label label, Raylib_cs.Color tint, float screenHeight, Vector2 shift)
    {
        var font = label.Font;
        var backendFont = FontOf(font);
        var t = label.Transform;
        float pixelsPerUnit = t.WorldScale.Y;
        float size = label.FontSize * pixelsPerUnit;
        // The backend sizes a font by its ascent-to-descent height; the labels by pixels per em.
        float backendSize = size * (font.Ascender - font.Descender) / font.UnitsPerEm;
        var text = label.Chars;
        var lines = label.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var origin = t.LocalToWorld(new Vector3(label.LineOrigin(l), 0));
            var at = new Vector2(origin.X, screenHeight - origin.Y) + shift;
            var line = lines[l];
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                int cp = EngineFont.NextCodepoint(text, ref i);
                if (cp != ' ') DrawTextCodepoint(backendFont, cp, at, backendSize, tint);
                at.X += font.Advance(cp, size);
            }
        }
    }

    unsafe RFont FontOf(EngineFont font)
    {
        if (fonts_.TryGetValue(font, out var loaded)) return loaded;
        var codepoints = new List<int>();
        foreach (var (first, last) in EngineFont.DrawnRanges)
            for (int c = first; c <= last; c++) codepoints.Add(c);
        var data = font.Data.ToArray();
        loaded = LoadFontFromMemory(".ttf", data, FontBaseSize, codepoints.ToArray(), codepoints.Count);
        SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        fonts_[font] = loaded;
        if (plainTexture_ == null)
        {
            // The centre of the 3×3 white corner at the atlas's bottom right: every corner of a quad
            // samples that one texel, which filtering leaves pure white.
            var t = loaded.Texture;
            plainTexture_ = t;
            plainUv_ = new RectArea((t.Width - 1.5f) / t.Width, (t.Height - 1.5f) / t.Height, 0, 0);
        }
        return loaded;
    }

    public void Dispose()
    {
        foreach (var font in fonts_.Values) UnloadFont(font);
        fonts_.Clear();
    }
}
