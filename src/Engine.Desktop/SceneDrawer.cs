using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineCamera = Tollmire.Engine.Rendering.Camera;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Draws a world: each camera (in depth order) sees every renderer sorted by sorting layer and order;
/// then the screen overlays (user interface, counters) are drawn on top. Renderer kinds other than
/// shapes are drawn by drawers registered with <see cref="Register{T}"/>.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    readonly Dictionary<Type, Action<Renderer, DrawContext>> drawers_ = [];
    readonly List<Renderer> sorted_ = new(1024);
    readonly List<EngineCamera> cameras_ = new(4);
    readonly ShapeMeshes shapes_ = new();

    public SceneDrawer() => EffectDrawers.Register(this);

    /// <summary>Screen passes drawn after every camera, in list order.</summary>
    public List<Action> Overlays { get; } = [];

    /// <summary>Draw calls of the world (overlays excluded) in the last <see cref="Draw"/>.</summary>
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

        sorted_.Clear();
        foreach (var r in list.Renderers) if (r.Visible) sorted_.Add(r);
        sorted_.Sort(RenderOrder.Instance);
        DrawCalls = 0;

        for (int i = 0; i < cameras_.Count; i++)
        {
            var cam = cameras_[i];
            if (i == 0) ClearBackground(Convert.ToBackend(cam.Background));
            var context = new DrawContext(cam, ToBackendCamera(cam));
            BeginMode3D(context.BackendCamera);
            Rlgl.DisableBackfaceCulling();
            foreach (var r in sorted_) DrawRenderer(r, context);
            DrawCalls++; // the immediate-mode batch flushed at the end of the camera
            Rlgl.EnableBackfaceCulling();
            EndMode3D();
        }
        foreach (var overlay in Overlays) overlay();
    }

    void DrawRenderer(Renderer r, DrawContext context)
    {
        if (r is ShapeRenderer shape) { shapes_.Draw(shape); DrawCalls++; }
        else if (drawers_.TryGetValue(r.GetType(), out var draw))
        {
            draw(r, context);
            // Blend-mode and texture switches flush the immediate-mode batch.
            if (r is Particles.ParticleRenderer { Additive: true } || r is SpriteRenderer) DrawCalls++;
        }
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

    public void Dispose() => shapes_.Dispose();

    // Comparers are kept as instances: sorting with a lambda wraps it in a new comparer every frame.
    sealed class CameraOrder : IComparer<EngineCamera>
    {
        public static readonly CameraOrder Instance = new();
        public int Compare(EngineCamera? a, EngineCamera? b) => a!.Depth.CompareTo(b!.Depth);
    }

    sealed class RenderOrder : IComparer<Renderer>
    {
        public static readonly RenderOrder Instance = new();
        public int Compare(Renderer? a, Renderer? b)
        {
            int c = a!.SortingLayer.CompareTo(b!.SortingLayer);
            return c != 0 ? c : a.SortingOrder.CompareTo(b.SortingOrder);
        }
    }
}

/// <summary>What a drawer needs to know about the camera being drawn.</summary>
public readonly struct DrawContext(EngineCamera camera, Camera3D backendCamera)
{
    public EngineCamera Camera { get; } = camera;
    public Camera3D BackendCamera { get; } = backendCamera;
}
