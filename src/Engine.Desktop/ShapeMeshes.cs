using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Unit meshes for the shape renderer, drawn with a simple directional-light shader, or flat (the
/// backend's default shader) when the renderer's material has an unlit shader.
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main() {
            normal = normalize(mat3(transpose(inverse(matModel))) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec3 light = normalize(vec3(0.4, 0.9, 0.3));
            float lit = 0.45 + 0.55 * max(dot(normalize(normal), light), 0.0);
            finalColor = vec4(colDiffuse.rgb * lit, colDiffuse.a);
        }
        """;

    readonly Mesh[] meshes_ = new Mesh[4];
    readonly Matrix4x4[] offsets_ = new Matrix4x4[4];
    Material material_;
    Material unlit_;
    Shader shader_;

    public ShapeMeshes()
    {
        meshes_[(int)Shape.Box] = GenMeshCube(1, 1, 1);
        meshes_[(int)Shape.Sphere] = GenMeshSphere(0.5f, 16, 16);
        meshes_[(int)Shape.Cylinder] = GenMeshCylinder(0.5f, 1, 20);
        meshes_[(int)Shape.Plane] = GenMeshPlane(1, 1, 1, 1);
        for (int i = 0; i < offsets_.Length; i++) offsets_[i] = Matrix4x4.Identity;
        // The cylinder mesh stands on its base; ours is centred on the transform.
        offsets_[(int)Shape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        shader_ = LoadShaderFromMemory(VertexShader, FragmentShader);
        material_ = LoadMaterialDefault();
        material_.Shader = shader_;
        shader_.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(shader_, "matModel");
        unlit_ = LoadMaterialDefault();
    }

    public void Draw(ShapeRenderer shape)
    {
        int kind = (int)shape.Shape;
        var material = shape.SharedMaterial?.Shader.IsLit == false ? unlit_ : material_;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToBackend(shape.DrawColor(shape.Color));
        var world = offsets_[kind] * shape.Transform.WorldMatrix;
        DrawMesh(meshes_[kind], material, Convert.ToBackend(world));
    }

    public void Dispose()
    {
        foreach (var m in meshes_) UnloadMesh(m);
        UnloadShader(shader_);
    }
}
