/*
 * Gives the draw suite a lower bound to set the real drawer against. Snapshot groups a world's
 * visible renderers into arrays by mesh, and each Draw sends those arrays to the device again, so
 * shapes and particles stay frozen while the world steps on. Triangles counts what the snapshot
 * holds. Draw has to run between BeginDrawing and EndDrawing, as it clears the background but
 * leaves the buffer swap to its caller.
 */
using Raylib_cs;
using Tollmire.Engine;
using Tollmire.Engine.Desktop;
using Tollmire.Engine.Desktop.Batching;
using Tollmire.Engine.Particles;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineCamera = Tollmire.Engine.Rendering.Camera;

namespace Tollmire.Bench;

/// <summary>
/// The least that drawing the same triangles can cost here: a snapshot of every shape (by mesh) and every
/// particle and line segment (as camera-facing quads) of one frame, sent to the device and drawn with one
/// instanced call per mesh each frame; the lines of the snapshot, few and camera-facing, go through the
/// immediate-mode batch in one more call. Nothing is gathered, sorted or culled per frame.
/// </summary>
internal sealed class DrawFloor : IDisposable
{
    readonly ShapeMeshes meshes_ = new();
    /// <summary>
    /// Indexed by the Shape value. The entries are null until Snapshot: AsSpan in Draw takes null
    /// as an empty span, but Length in Triangles would throw.
    /// </summary>
    readonly ShapeInstance[][] shapes_ = new ShapeInstance[ShapeMeshes.Count][];
    ParticleInstance[] quads_ = [];
    /// <summary>
    /// Kept as references, so a line that changes after the snapshot is drawn and counted in its
    /// new state.
    /// </summary>
    LineRenderer[] lines_ = [];

    /// <summary>
    /// Counted afresh by each Draw: one per non-empty shape mesh, one for the quads even when there
    /// are none, and one for all lines together.
    /// </summary>
    public int DrawCalls { get; private set; }

    public void Snapshot(World world)
    {
        var lists = new List<ShapeInstance>[ShapeMeshes.Count];
        for (int i = 0; i < lists.Length; i++) lists[i] = [];
        var quads = new List<ParticleInstance>();
        var lines = new List<LineRenderer>();
        foreach (var r in RenderList.Of(world).Renderers)
        {
            if (!r.Visible) continue;
            switch (r)
            {
                case ShapeRenderer s:
                    lists[(int)s.Shape].Add(new ShapeInstance { Model = ShapeMeshes.Model(s), Color = Engine.Desktop.Convert.ToBackend(s.DrawColor(s.Color)) });
                    break;
                // A particle renderer without an emitter matches no case and adds nothing.
                case ParticleRenderer p when p.Emitter is { } emitter:
                    foreach (ref readonly var q in emitter.Particles)
                        quads.Add(new ParticleInstance { Center = Engine.Desktop.Convert.ToBackend(q.Position), Size = q.Size, Color = Engine.Desktop.Convert.ToBackend(q.Color) });
                    break;
                case LineRenderer line:
                    lines.Add(line);
                    break;
            }
        }
        for (int i = 0; i < lists.Length; i++) shapes_[i] = [.. lists[i]];
        quads_ = [.. quads];
        lines_ = [.. lines];
    }

    /// <summary>Draws the snapshot through the world's main camera.</summary>
    public void Draw(EngineCamera camera)
    {
        ClearBackground(Engine.Desktop.Convert.ToBackend(camera.Background));
        var t = camera.Transform;
        var backendCamera = new Camera3D
        {
            Position = Engine.Desktop.Convert.ToBackend(t.Position),
            Target = Engine.Desktop.Convert.ToBackend(t.Position + t.Forward),
            Up = Engine.Desktop.Convert.ToBackend(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        BeginMode3D(backendCamera);
        Rlgl.DisableBackfaceCulling();
        // Read after BeginMode3D, which loads the camera's matrices into rlgl; before it these
        // would still be the 2D screen matrices.
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Without this the last frame's instances would pile up under the new ones. All meshes are
        // filled before the one Upload, and drawn only after it.
        meshes_.Clear();
        for (int i = 0; i < shapes_.Length; i++)
        {
            var mesh = meshes_[(Shape)i];
            foreach (ref readonly var s in shapes_[i].AsSpan()) mesh.Add() = s;
        }
        foreach (ref readonly var q in quads_.AsSpan()) meshes_.Quads.Add() = q;
        meshes_.Upload();
        DrawCalls = 0;
        meshes_.Shaders.UseShapes(viewProjection);
        for (int i = 0; i < shapes_.Length; i++)
        {
            var mesh = meshes_[(Shape)i];
            if (mesh.Count == 0) continue;
            mesh.Draw(0, mesh.Count);
            DrawCalls++;
        }
        meshes_.Shaders.UseParticles(viewProjection, Engine.Desktop.Convert.ToBackend(t.Right), Engine.Desktop.Convert.ToBackend(t.Up));
        meshes_.Quads.Draw(0, meshes_.Quads.Count);
        DrawCalls++;
        BatchShaders.Done();
        var context = new DrawContext(camera, backendCamera);
        foreach (var line in lines_) EffectDrawers.DrawLine(line, context);
        if (lines_.Length > 0) DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    /// <summary>Triangles in the snapshot.</summary>
    public long Triangles
    {
        get
        {
            long n = (long)quads_.Length * meshes_.Quads.TrianglesPerInstance;
            // A line of n points has n - 1 segments of two triangles, so 4 points give 6. Max
            // keeps a line without points from subtracting 2.
            foreach (var line in lines_) n += 2L * Math.Max(0, line.PositionCount - 1);
            for (int i = 0; i < shapes_.Length; i++) n += (long)shapes_[i].Length * meshes_[(Shape)i].TrianglesPerInstance;
            return n;
        }
    }

    public void Dispose() => meshes_.Dispose();
}
