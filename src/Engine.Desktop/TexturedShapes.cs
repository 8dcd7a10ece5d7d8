using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Draws shapes whose material has a main texture: the texture, repeated and shifted by the material's
/// texture scale and offset, times the drawn colour, lit by the same directional light as plain shapes
/// (or flat for unlit shaders). Shapes without a texture, or with one that cannot be uploaded, are left
/// to the plain shape drawing. Its meshes (<see cref="TexturedMeshes"/>) are its own, so it depends on
/// nothing of the plain drawing.
/// </summary>
internal sealed unsafe class TexturedShapes : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 tiling;
        out vec3 normal;
        out vec2 uv;
        void main() {
            normal = normalize(mat3(transpose(inverse(matModel))) * vertexNormal);
            uv = vertexTexCoord * tiling.xy + tiling.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 normal;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        out vec4 finalColor;
        void main() {
            vec4 texel = texture(texture0, uv);
            vec3 light = normalize(vec3(0.4, 0.9, 0.3));
            float shade = mix(1.0, 0.45 + 0.55 * max(dot(normalize(normal), light), 0.0), lit);
            finalColor = vec4(texel.rgb * colDiffuse.rgb * shade, texel.a * colDiffuse.a);
        }
        """;

    readonly Mesh[] meshes_ = new Mesh[4];
    readonly Shader shader_;
    readonly int tilingAt_, litAt_;
    Material material_;

    public TexturedShapes()
    {
        meshes_[(int)Shape.Box] = TexturedMeshes.Box();
        meshes_[(int)Shape.Sphere] = TexturedMeshes.Sphere();
        meshes_[(int)Shape.Cylinder] = TexturedMeshes.Cylinder();
        meshes_[(int)Shape.Plane] = TexturedMeshes.Plane();
        shader_ = LoadShaderFromMemory(VertexShader, FragmentShader);
        shader_.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(shader_, "matModel");
        tilingAt_ = GetShaderLocation(shader_, "tiling");
        litAt_ = GetShaderLocation(shader_, "lit");
        material_ = LoadMaterialDefault();
        material_.Shader = shader_;
    }

    /// <summary>True when the shape's material has a main texture that can be drawn; the others are plain shapes.</summary>
    public static bool Draws(ShapeRenderer shape) => shape.SharedMaterial?.Texture is { } texture && TextureUploads.CanUpload(texture);

    /// <summary>Draws the shape with its material's main texture; false when it has none to draw with.</summary>
    public bool TryDraw(ShapeRenderer shape, in Matrix4x4 facing)
    {
        var m = shape.SharedMaterial;
        if (m?.Texture is not { } texture || TextureUploads.Get(texture) is not { } uploaded) return false;
        var scale = m.TextureScale;
        var offset = m.TextureOffset;
        SetShaderValue(shader_, tilingAt_, new Vector4(scale, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        SetShaderValue(shader_, litAt_, m.Shader.IsLit ? 1f : 0f, ShaderUniformDataType.Float);
        material_.Maps[(int)MaterialMapIndex.Albedo].Texture = uploaded;
        material_.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToBackend(shape.DrawColor(shape.Color));
        DrawMesh(meshes_[(int)shape.Shape], material_, Convert.ToBackend(shape.DrawMatrix(facing)));
        return true;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes_) UnloadMesh(mesh);
        UnloadShader(shader_);
    }
}
