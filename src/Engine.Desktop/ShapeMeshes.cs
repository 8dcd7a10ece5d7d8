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

    readonly InstancedMesh<ShapeInstance>[] shapes_ = new InstancedMesh<ShapeInstance>[Count];

    public ShapeMeshes()
    {
        shapes_[(int)Shape.Box] = new(GenMeshCube(1, 1, 1), ShapeInstance.Layout);
        shapes_[(int)Shape.Sphere] = new(GenMeshSphere(0.5f, 16, 16), ShapeInstance.Layout);
        shapes_[(int)Shape.Cylinder] = new(GenMeshCylinder(0.5f, 1, 20), ShapeInstance.Layout);
        shapes_[(int)Shape.Plane] = new(GenMeshPlane(1, 1, 1, 1), ShapeInstance.Layout);
        Quads = new(GenMeshPlane(1, 1, 1, 1), ParticleInstance.Layout);
        Shaders = new BatchShaders();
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
    /// The backend model matrix of a shape with its world matrix. The cylinder mesh stands on its base;
    /// ours is centred on the transform, so it is lowered by half its height first.
    /// </summary>
    public static Matrix4x4 Model(Shape shape, Matrix4x4 world) =>
        Convert.ToBackendRows(shape == Shape.Cylinder ? CylinderOffset * world : world);

    public static Matrix4x4 Model(ShapeRenderer shape) => Model(shape.Shape, shape.Transform.WorldMatrix);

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
    }
}
