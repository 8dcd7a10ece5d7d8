using Raylib_cs;
using Tollmire.Engine.Desktop.Batching;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineCamera = Tollmire.Engine.Rendering.Camera;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Draws a world: each camera (in depth order) sees the renderers batched by mesh and blending
/// (<see cref="RenderBatches"/>), the ones that blend in sorting layer and order; then the screen
/// overlays (user interface, counters) are drawn on top. Renderer kinds other than shapes and
/// particles are drawn by drawers registered with <see cref="Register{T}"/>.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    readonly Dictionary<Type, Action<Renderer, DrawContext>> drawers_ = [];
    readonly List<EngineCamera> cameras_ = new(4);
    readonly ShapeMeshes meshes_ = new();
    readonly TexturedShapes textured_ = new();
    readonly RenderBatches batches_;
    readonly List<Renderer> shadowed_ = new(1024);
    readonly Action drawShadows_;

    public SceneDrawer()
    {
        batches_ = new RenderBatches(meshes_, DrawRegistered);
        drawShadows_ = () => ShadowPass.Draw(shadowed_, batches_.Facing);
        EffectDrawers.Register(this);
    }

    /// <summary>Screen passes drawn after every camera, in list order.</summary>
    public List<Action> Overlays { get; } = [];

    /// <summary>
    /// Draw calls of the world (overlays excluded) in the last <see cref="Draw"/>: instanced calls, and
    /// each flush of the immediate-mode batch.
    /// </summary>
    public int DrawCalls { get; private set; }

    public void Register<T>(Action<T, DrawContext> draw) where T : Renderer =>
        drawers_[typeof(T)] = (r, ctx) => draw((T)r, ctx);

    public void Draw(World world)
    {
        var list = RenderList.Of(world);
        cameras_.Clear();
        cameras_.AddRange(list.Cameras);
        cameras_.Sort(CameraOrder.Instance);
        if (cameras_.Count == 0) ClearBackground(Raylib_cs.Color.Black);

        DrawCalls = 0;
        shadowed_.Clear();
        if (QualitySettings.Shadows)
            foreach (var r in list.Renderers) if (r.Visible) shadowed_.Add(r);
        for (int i = 0; i < cameras_.Count; i++)
        {
            var cam = cameras_[i];
            if (i == 0) ClearBackground(Convert.ToBackend(cam.Background));
            var context = new DrawContext(cam, ToBackendCamera(cam));
            BeginMode3D(context.BackendCamera);
            Rlgl.DisableBackfaceCulling();
            DrawCalls += batches_.Draw(list.Renderers, context, QualitySettings.Shadows ? drawShadows_ : null);
            Rlgl.EnableBackfaceCulling();
            EndMode3D();
        }
        foreach (var overlay in Overlays) overlay();
    }

    /// <summary>Draws a renderer through its registered drawer; true when that flushed the batch on its own (a texture, a blend mode).</summary>
    bool DrawRegistered(Renderer r, DrawContext context)
    {
        if (r is ShapeRenderer shape) return DrawTextured(shape);
        if (!drawers_.TryGetValue(r.GetType(), out var draw)) return false;
        bool blend = MaterialBlend.Begin(r);
        draw(r, context);
        MaterialBlend.End(blend);
        return blend || r is SpriteRenderer;
    }

    /// <summary>A textured shape, which the batches leave to this drawer. What waits in the immediate-mode batch is drawn first, so the sorting order holds.</summary>
    bool DrawTextured(ShapeRenderer shape)
    {
        Rlgl.DrawRenderBatchActive();
        bool blend = MaterialBlend.Begin(shape);
        textured_.TryDraw(shape, batches_.Facing);
        MaterialBlend.End(blend);
        return true;
    }

    static Camera3D ToBackendCamera(EngineCamera cam)
    {
        var t = cam.Transform;
        return new Camera3D
        {
            Position = Convert.ToBackend(t.Position),
            Target = Convert.ToBackend(t.Position + t.Forward),
            Up = Convert.ToBackend(t.Up),
            FovY = cam.Projection == Projection.Perspective ? cam.FieldOfView : cam.OrthoHalfHeight * 2,
            Projection = cam.Projection == Projection.Perspective ? CameraProjection.Perspective : CameraProjection.Orthographic,
        };
    }

    public void Dispose()
    {
        meshes_.Dispose();
        textured_.Dispose();
    }

    // The comparer is kept as an instance: sorting with a lambda wraps it in a new comparer every frame.
    sealed class CameraOrder : IComparer<EngineCamera>
    {
        public static readonly CameraOrder Instance = new();
        public int Compare(EngineCamera? a, EngineCamera? b) => a!.Depth.CompareTo(b!.Depth);
    }
}

/// <summary>What a drawer needs to know about the camera being drawn.</summary>
public readonly struct DrawContext(EngineCamera camera, Camera3D backendCamera)
{
    public EngineCamera Camera { get; } = camera;
    public Camera3D BackendCamera { get; } = backendCamera;
}
