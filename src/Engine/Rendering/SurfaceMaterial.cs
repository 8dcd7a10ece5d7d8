using System.Numerics;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Rendering;

/// <summary>
/// A shader with the values it draws with: a main colour and texture, and further colours, floats,
/// vectors and textures by name. A material asset is shared by every renderer that uses it; a
/// renderer's own material (<see cref="Renderer.Material"/>) is a copy. Stored as a configuration asset:
/// <code>{ "type": "Material", "shader": "lit", "color": [1, 0.5, 0, 1], "texture": "tex/stone", "textureScale": [4, 2], "textureOffset": [0.5, 0],
///   "floats": { "glow": 0.5 }, "vectors": { "wind": [1, 0, 0, 0] } }</code>
/// The main texture's scale (how often it repeats across a shape) and offset are vectors by name too;
/// a material without them draws its texture once, unshifted.
/// </summary>
public sealed class SurfaceMaterial : Asset
{
    readonly Dictionary<string, Vector4> values_ = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures_ = new(StringComparer.Ordinal);

    public const string MainColor = "color";
    public const string MainTexture = "texture";
    public const string MainTextureScale = "textureScale";
    public const string MainTextureOffset = "textureOffset";

    public SurfaceMaterial(SurfaceShader shader)
    {
        Shader = shader;
        values_[MainColor] = Vector4.One;
    }

    /// <summary>A copy of <paramref name="source"/> with the same shader and values.</summary>
    public SurfaceMaterial(SurfaceMaterial source)
    {
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (k, v) in source.values_) values_[k] = v;
        foreach (var (k, t) in source.textures_) textures_[k] = t;
    }

    public SurfaceShader Shader { get; set; }

    /// <summary>Takes a newer decoding's shader, values and textures; renderers that share this material show them.</summary>
    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not SurfaceMaterial material) return false;
        Shader = material.Shader;
        values_.Clear();
        textures_.Clear();
        foreach (var (k, v) in material.values_) values_[k] = v;
        foreach (var (k, t) in material.textures_) textures_[k] = t;
        return true;
    }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public Texture? Texture
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    /// <summary>How many times the main texture repeats across a shape in each direction; (1, 1) unless set.</summary>
    public Vector2 TextureScale
    {
        get => values_.TryGetValue(MainTextureScale, out var v) ? new Vector2(v.X, v.Y) : Vector2.One;
        set => values_[MainTextureScale] = new Vector4(value, 0, 0);
    }

    /// <summary>How far the main texture is shifted, in texture widths and heights; (0, 0) unless set.</summary>
    public Vector2 TextureOffset
    {
        get { var v = values_.GetValueOrDefault(MainTextureOffset); return new Vector2(v.X, v.Y); }
        set => values_[MainTextureOffset] = new Vector4(value, 0, 0);
    }

    public bool HasProperty(string name) => values_.ContainsKey(name) || textures_.ContainsKey(name);

    public void SetColor(string name, Color c) => values_[name] = new Vector4(c.r, c.g, c.b, c.a);
    public void SetFloat(string name, float v) => values_[name] = new Vector4(v, 0, 0, 0);
    public void SetVector(string name, Vector4 v) => values_[name] = v;
    public void SetTexture(string name, Texture? t) => textures_[name] = t;

    /// <summary>The colour under the name; white when the material has none.</summary>
    public Color GetColor(string name)
    {
        var v = values_.TryGetValue(name, out var x) ? x : Vector4.One;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The float under the name (the x of a vector); 0 when none.</summary>
    public float GetFloat(string name) => values_.GetValueOrDefault(name).X;
    public Vector4 GetVector(string name) => values_.GetValueOrDefault(name);
    public Texture? GetTexture(string name) => textures_.GetValueOrDefault(name);

    internal static void Register() => ComponentRegistry.RegisterConfig("Material", static (s, context) =>
    {
        string shaderName = AssetReadContext.String(s, "shader", "lit")!;
        var m = new SurfaceMaterial(Find(shaderName)) { Color = AssetReadContext.Color(s, "color", Color.White) };
        string? texture = AssetReadContext.String(s, "texture");
        if (texture != null) m.Texture = context.Load<Texture>(texture) ?? throw new FormatException($"the texture {texture} can't be loaded");
        if (AssetReadContext.Member(s, MainTextureScale, out _)) m.TextureScale = AssetReadContext.Vector2(s, MainTextureScale);
        if (AssetReadContext.Member(s, MainTextureOffset, out _)) m.TextureOffset = AssetReadContext.Vector2(s, MainTextureOffset);
        if (AssetReadContext.Member(s, "floats", out var floats))
            foreach (var p in Members(floats, "floats"))
                m.SetFloat(p.Name, p.Value.ValueKind == System.Text.Json.JsonValueKind.Number ? p.Value.GetSingle() : throw new FormatException($"the float {p.Name} is no number"));
        if (AssetReadContext.Member(s, "vectors", out var vectors))
            foreach (var p in Members(vectors, "vectors"))
            {
                var c = AssetReadContext.Color(vectors, p.Name, Color.Clear);
                m.SetVector(p.Name, new Vector4(c.r, c.g, c.b, c.a));
            }
        return m;
    });

    static SurfaceShader Find(string name) => SurfaceShader.Find(name) ?? throw new FormatException($"unknown shader {name}");

    static System.Text.Json.JsonElement.ObjectEnumerator Members(System.Text.Json.JsonElement e, string what) =>
        e.ValueKind == System.Text.Json.JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"\"{what}\" must be an object of names and values");
}
