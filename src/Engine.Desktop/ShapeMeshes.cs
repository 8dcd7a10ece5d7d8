using System.Numerics;
using Tollmire.Engine.Desktop.Batching;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// The unit meshes of the shape renderer and the particle quad, each drawn instanced, with the shaders
/// that light shapes and turn particles towards the camera.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    public const int Count = 4;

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

    Raylib_cs.Material material_;
    Raylib_cs.Shader shader_;

    readonly InstancedMesh<ShapeInstance>[] shapes_ = new InstancedMesh<ShapeInstance>[Count];

    public ShapeMeshes()
    {
        shapes_[(int)Shape.Box] = new(GenMeshCube(1, 1, 1), ShapeInstance.Layout);
        shapes_[(int)Shape.Sphere] = new(GenMeshSphere(0.5f, 16, 16), ShapeInstance.Layout);
        shapes_[(int)Shape.Cylinder] = new(GenMeshCylinder(0.5f, 1, 20), ShapeInstance.Layout);
        shapes_[(int)Shape.Plane] = new(GenMeshPlane(1, 1, 1, 1), ShapeInstance.Layout);
        Quads = new(GenMeshPlane(1, 1, 1, 1), ParticleInstance.Layout);
        Shaders = new BatchShaders();
        shader_ = LoadShaderFromMemory(VertexShader, FragmentShader);
        material_ = LoadMaterialDefault();
        material_.Shader = shader_;
        unsafe { shader_.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = GetShaderLocation(shader_, "matModel"); }
    }

    /// <summary>One shape in a draw call of its own.</summary>
    public unsafe void Draw(ShapeRenderer shape)
    {
        material_.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = Convert.ToBackend(shape.Color);
        DrawMesh(shapes_[(int)shape.Shape].Mesh, material_, Matrix4x4.Transpose(Model(shape)));
    }

    public InstancedMesh<ShapeInstance> this[Shape shape] => shapes_[(int)shape];

    /// <summary>Camera-facing quads, one per particle.</summary>
    public InstancedMesh<ParticleInstance> Quads { get; }

    public BatchShaders Shaders { get; }

    /// <summary>Radius of the sphere around each unit shape, centred on its transform.</summary>
    public static float Radius(Shape shape) => shape switch
    {
        Shape.Box => 0.8661f,
        Shape.Sphere => 0.5f,
        _ => 0.7072f, // cylinder (1 high, 1 across) and plane (1 by 1)
    };

    /// <summary>
    /// The backend model matrix of a shape renderer. The cylinder mesh stands on its base; ours is
    /// centred on the transform, so it is lowered by half its height first.
    /// </summary>
    public static Matrix4x4 Model(ShapeRenderer shape)
    {
        var world = shape.Transform.WorldMatrix;
        if (shape.Shape == Shape.Cylinder) world = CylinderOffset * world;
        return Convert.ToBackendRows(world);
    }

    static readonly Matrix4x4 CylinderOffset = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public void Clear()
    {
        foreach (var s in shapes_) s.Clear();
        Quads.Clear();
    }

    public void Upload()
    {
        foreach (var s in shapes_) s.Upload();
        Quads.Upload();
    }

    public void Dispose()
    {
        foreach (var s in shapes_) s.Dispose();
        Quads.Dispose();
        Shaders.Dispose();
        UnloadShader(shader_);
    }
}
