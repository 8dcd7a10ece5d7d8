using System.Numerics;

namespace Tollmire.Engine.Rendering;

/// <summary>How a shader's colour meets what is drawn behind it.</summary>
public enum SurfaceBlend { Opaque = 0, Alpha = 1, Additive = 2 }

/// <summary>
/// One of the engine's shaders, found by name: "unlit" (flat colour), "lit" (shaded by the scene
/// light), "transparent" (lit, blended by alpha), "additive" (unlit, added to what is behind: glows
/// and beams) and "ui-clip" (the user interface's, cut to its clip rectangle). Values set with the
/// global setters are seen by every shader that reads their name.
/// </summary>
public sealed class SurfaceShader
{
    static readonly Dictionary<string, SurfaceShader> byName_ = new(StringComparer.Ordinal);
    // Global values are the current world's: each world draws with its own.
    static Dictionary<string, Vector4> globals_ => World.Current.ShaderGlobals;

    public static readonly SurfaceShader Unlit = new("unlit", SurfaceBlend.Opaque, lit: false, clips: false);
    public static readonly SurfaceShader Lit = new("lit", SurfaceBlend.Opaque, lit: true, clips: false);
    public static readonly SurfaceShader Transparent = new("transparent", SurfaceBlend.Alpha, lit: true, clips: false);
    public static readonly SurfaceShader Additive = new("additive", SurfaceBlend.Additive, lit: false, clips: false);
    public static readonly SurfaceShader UiClip = new("ui-clip", SurfaceBlend.Alpha, lit: false, clips: true);

    SurfaceShader(string name, SurfaceBlend blend, bool lit, bool clips)
    {
        Name = name;
        Blend = blend;
        IsLit = lit;
        ClipsToRect = clips;
        byName_[name] = this;
    }

    public string Name { get; }
    public SurfaceBlend Blend { get; }
    public bool IsLit { get; }
    public bool ClipsToRect { get; }

    public static IReadOnlyCollection<SurfaceShader> All => byName_.Values;

    public static SurfaceShader? Find(string? name) => name != null && byName_.TryGetValue(name, out var s) ? s : null;

    public static void SetGlobalFloat(string name, float value) => globals_[name] = new Vector4(value, 0, 0, 0);
    public static void SetGlobalVector(string name, Vector4 value) => globals_[name] = value;
    public static void SetGlobalColor(string name, Color c) => globals_[name] = new Vector4(c.r, c.g, c.b, c.a);

    /// <summary>The value last set under the name (a float is the x of its vector); 0 when none was.</summary>
    public static float GetGlobalFloat(string name) => globals_.GetValueOrDefault(name).X;
    public static Vector4 GetGlobalVector(string name) => globals_.GetValueOrDefault(name);
    public static Color GetGlobalColor(string name)
    {
        var v = globals_.GetValueOrDefault(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public override string ToString() => Name;
}
