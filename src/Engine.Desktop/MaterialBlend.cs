using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// The backend blend state for a renderer's material: additive shaders add their colour to what is
/// behind; every other shader blends by alpha, the backend's default. Begin and End bracket one renderer.
/// </summary>
internal static class MaterialBlend
{
    public static bool Begin(Renderer r)
    {
        if (r.SharedMaterial?.Shader.Blend != SurfaceBlend.Additive) return false;
        BeginBlendMode(Raylib_cs.BlendMode.Additive);
        return true;
    }

    public static void End(bool began)
    {
        if (began) EndBlendMode();
    }
}
