/*
 * Registers shaders, materials and the blend enum on a LuaBinder, so scripts can find a shader,
 * build a material from it and change or animate its properties. Shader globals are static calls
 * that belong to no single material, whereas the material members act on the instance in hand.
 * Property names pass to the engine as given, without a check here. The class holds no state, and
 * Register is its only entry point.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Rendering;
using Tollmire.Script.Binding;
using Tollmire.Tween;

namespace Tollmire.Host.Script.Engine;

/// <summary>Shaders (found by name, with global values) and materials (properties by name) as scripts see them.</summary>
public static class MaterialBindings
{
    const string Ns = "Tollmire.Engine.Rendering.";

    public static void Register(LuaBinder b)
    {
        // The script name is BlendMode although the host type is SurfaceBlend; Shader and Material
        // below drop the same prefix.
        b.Enum<SurfaceBlend>(Ns + "BlendMode");
        // No constructor is registered, so scripts get a shader from Find or from a material's
        // shader field. Find takes a nil name and passes it on as null.
        b.Type<SurfaceShader>(Ns + "Shader")
            .ReadOnly("name", s => s.Name)
            .ReadOnly("blend", s => s.Blend)
            .ReadOnly("isLit", s => s.IsLit)
            .ReadOnly("clipsToRect", s => s.ClipsToRect)
            .Static("Find", (string? name) => SurfaceShader.Find(name))
            .Static("SetGlobalFloat", (string name, float v) => SurfaceShader.SetGlobalFloat(name, v))
            .Static("SetGlobalVector", (string name, Vector4 v) => SurfaceShader.SetGlobalVector(name, v))
            .Static("SetGlobalColor", (string name, Color c) => SurfaceShader.SetGlobalColor(name, c))
            .Static("GetGlobalFloat", (string name) => SurfaceShader.GetGlobalFloat(name))
            .Static("GetGlobalVector", (string name) => SurfaceShader.GetGlobalVector(name))
            .Static("GetGlobalColor", (string name) => SurfaceShader.GetGlobalColor(name));
        // Both constructors take one argument, so its type decides: a shader starts a new
        // material, a material is used as the source. Setting shader to nil is refused with a
        // ScriptException before the engine sees it, while SetTexture accepts nil. ColorTo with
        // two arguments leaves the property to the engine; with three, the property name comes
        // first.
        b.Type<SurfaceMaterial>(Ns + "Material").Base<Asset>()
            .Ctor((SurfaceShader shader) => new SurfaceMaterial(shader))
            .Ctor((SurfaceMaterial source) => new SurfaceMaterial(source))
            .Field("shader", m => m.Shader, (m, v) => m.Shader = v ?? throw new ScriptException("a material needs a shader"))
            .Field("color", m => m.Color, (m, v) => m.Color = v)
            .Field("texture", m => m.Texture, (m, v) => m.Texture = v)
            .Field("textureScale", m => m.TextureScale, (m, v) => m.TextureScale = v)
            .Field("textureOffset", m => m.TextureOffset, (m, v) => m.TextureOffset = v)
            .Method("HasProperty", (SurfaceMaterial m, string name) => m.HasProperty(name))
            .Method("SetColor", (SurfaceMaterial m, string name, Color c) => m.SetColor(name, c))
            .Method("GetColor", (SurfaceMaterial m, string name) => m.GetColor(name))
            .Method("SetFloat", (SurfaceMaterial m, string name, float v) => m.SetFloat(name, v))
            .Method("GetFloat", (SurfaceMaterial m, string name) => m.GetFloat(name))
            .Method("SetVector", (SurfaceMaterial m, string name, Vector4 v) => m.SetVector(name, v))
            .Method("GetVector", (SurfaceMaterial m, string name) => m.GetVector(name))
            .Method("SetTexture", (SurfaceMaterial m, string name, Texture? t) => m.SetTexture(name, t))
            .Method("GetTexture", (SurfaceMaterial m, string name) => m.GetTexture(name))
            .Method("ColorTo", (SurfaceMaterial m, Color end, float duration) => m.ColorTo(end, duration))
            .Method("ColorTo", (SurfaceMaterial m, string property, Color end, float duration) => m.ColorTo(property, end, duration))
            .Method("FadeTo", (SurfaceMaterial m, float alpha, float duration) => m.FadeTo(alpha, duration))
            .Method("FloatTo", (SurfaceMaterial m, string property, float end, float duration) => m.FloatTo(property, end, duration));
    }
}
