using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Particles;
using Tollmire.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop.Batching;

/// <summary>
/// Draws the renderers of a world through one camera in as few calls as the picture allows.
/// <list type="number">
/// <item>Opaque shapes (full alpha, not additive) are depth-tested and need no order: each mesh draws
/// all of them in one instanced call.</item>
/// <item>Everything else (shapes that blend, particles, lines, sprites, registered kinds) is sorted by
/// sorting layer, then sorting order; neighbours in that order that share a mesh and
/// blending are merged into one instanced call. A renderer blends additively when its material's
/// shader is additive (particles also when their renderer says so), else by alpha. Lines, sprites and registered kinds go through the
/// backend's immediate-mode batch, which is flushed before the next instanced call so the order holds.</item>
/// </list>
/// What lies wholly outside the camera's view is not drawn: shapes and particles by their bounding
/// spheres, lines and sprites by the sphere around their points or quad; registered kinds are always
/// drawn, as their drawers alone know their extent. Every instance of the frame is written
/// before the first draw, and each mesh's buffer is sent to the device once; nothing is allocated in
/// steady frames.
/// </summary>
internal sealed class RenderBatches(ShapeMeshes meshes, Func<Renderer, DrawContext, bool> drawImmediate)
{
    const float QuadRadius = 0.7072f; // half the diagonal of a particle quad of size 1

    enum RunKind : byte { Shapes, AdditiveShapes, Particles, AdditiveParticles, Immediate }

    /// <summary>One draw call: instances [First, First + Count) of a mesh, or one renderer drawn immediately.</summary>
    struct Run
    {
        public RunKind Kind;
        public Shape Shape;
        public int First, Count;
        public Renderer? Renderer;
    }

    /// <summary>A renderer that waits to be sorted; equal layers and orders keep their groups together.</summary>
    struct Pending : IComparable<Pending>
    {
        public int Layer, Order, Group, Index;

        public readonly int CompareTo(Pending other)
        {
            int c = Layer.CompareTo(other.Layer);
            if (c == 0) c = Order.CompareTo(other.Order);
            if (c == 0) c = Group.CompareTo(other.Group);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    // Sort groups within one layer and order: the four meshes by blending, then particles by blending, then the rest.
    const int AdditiveShapeGroup = ShapeMeshes.Count, ParticleGroup = 2 * ShapeMeshes.Count,
        AdditiveParticleGroup = ParticleGroup + 1, ImmediateGroup = ParticleGroup + 2;

    Pending[] pending_ = new Pending[256];
    int pendingCount_;
    // The billboards' turn towards the camera being drawn.
    Matrix4x4 facing_ = Matrix4x4.Identity;

    /// <summary>The turn that billboards take towards the camera of the current <see cref="Draw"/>.</summary>
    public ref readonly Matrix4x4 Facing => ref facing_;
    Run[] runs_ = new Run[64];
    int runCount_, opaqueRuns_;

    /// <summary>
    /// Draws through the camera set up by the caller's 3D mode; returns the draw calls made.
    /// <paramref name="afterOpaque"/> draws in immediate mode once the opaque shapes stand (shadows
    /// that blend over them).
    /// </summary>
    public int Draw(IReadOnlyList<Renderer> renderers, in DrawContext context, Action? afterOpaque)
    {
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var frustum = new Frustum(viewProjection);
        facing_ = ShapeRenderer.UprightFacing(context.Camera.Transform);
        meshes.Clear();
        runCount_ = opaqueRuns_ = 0;
        pendingCount_ = 0;

        AddOpaqueShapes(renderers, frustum);
        for (int s = 0; s < ShapeMeshes.Count; s++)
        {
            int count = meshes[(Shape)s].Count;
            if (count > 0) Append(RunKind.Shapes, (Shape)s, 0, count, null);
        }
        opaqueRuns_ = runCount_;
        pending_.AsSpan(0, pendingCount_).Sort();
        for (int i = 0; i < pendingCount_; i++) AddInOrder(renderers[pending_[i].Index], frustum);

        meshes.Upload();
        return Execute(viewProjection, context, afterOpaque);
    }

    void AddOpaqueShapes(IReadOnlyList<Renderer> renderers, in Frustum frustum)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            int group;
            if (r is ShapeRenderer shape && !IsTextured(shape))
            {
                var color = Convert.ToBackend(shape.DrawColor(shape.Color));
                bool additive = IsAdditive(shape);
                if (color.A == 255 && !additive) { AddShape(shape, color, frustum); continue; }
                group = (additive ? AdditiveShapeGroup : 0) + (int)shape.Shape;
            }
            else if (r is ParticleRenderer particles) group = IsAdditive(particles) ? AdditiveParticleGroup : ParticleGroup;
            else group = ImmediateGroup;

            if (pendingCount_ == pending_.Length) Array.Resize(ref pending_, pending_.Length * 2);
            pending_[pendingCount_++] = new Pending { Layer = r.SortingLayer, Order = r.SortingOrder, Group = group, Index = i };
        }
    }

    void AddInOrder(Renderer r, in Frustum frustum)
    {
        switch (r)
        {
            case ShapeRenderer shape when !IsTextured(shape):
                var mesh = meshes[shape.Shape];
                int first = mesh.Count;
                if (AddShape(shape, Convert.ToBackend(shape.DrawColor(shape.Color)), frustum))
                    Append(IsAdditive(shape) ? RunKind.AdditiveShapes : RunKind.Shapes, shape.Shape, first, 1, null);
                break;
            case ShapeRenderer textured:
                if (Sees(frustum, textured.DrawMatrix(facing_), textured.Shape)) Append(RunKind.Immediate, default, 0, 0, textured);
                break;
            case ParticleRenderer particles:
                int start = meshes.Quads.Count;
                AddParticles(particles, frustum);
                int added = meshes.Quads.Count - start;
                if (added > 0) Append(IsAdditive(particles) ? RunKind.AdditiveParticles : RunKind.Particles, default, start, added, null);
                break;
            default:
                if (SeesImmediate(frustum, r)) Append(RunKind.Immediate, default, 0, 0, r);
                break;
        }
    }

    /// <summary>Lines and sprites by the sphere around what they draw; any other kind is always drawn.</summary>
    internal static bool SeesImmediate(in Frustum frustum, Renderer r)
    {
        Vector3 center;
        float radius;
        switch (r)
        {
            case LineRenderer line:
                if (!EffectDrawers.LineBounds(line, out center, out radius)) return false;
                break;
            case SpriteRenderer sprite:
                if (!EffectDrawers.SpriteBounds(sprite, out center, out radius)) return false;
                break;
            default:
                return true;
        }
        return frustum.Sees(Convert.ToBackend(center), radius);
    }

    bool AddShape(ShapeRenderer shape, Raylib_cs.Color color, in Frustum frustum)
    {
        var world = shape.DrawMatrix(facing_);
        if (!Sees(frustum, world, shape.Shape)) return false;
        ref var instance = ref meshes[shape.Shape].Add();
        instance.Model = ShapeMeshes.Model(shape.Shape, world);
        instance.Color = color;
        instance.Lit = shape.SharedMaterial?.Shader.IsLit == false ? 0 : 1;
        return true;
    }

    /// <summary>True unless the shape's bounding sphere lies wholly outside the view.</summary>
    static bool Sees(in Frustum frustum, in Matrix4x4 world, Shape shape)
    {
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(Row(world.M11, world.M12, world.M13), Row(world.M21, world.M22, world.M23)), Row(world.M31, world.M32, world.M33)));
        return frustum.Sees(new Vector3(world.M41, world.M42, -world.M43), ShapeMeshes.Radius(shape) * scale);
    }

    static float Row(float x, float y, float z) => x * x + y * y + z * z;

    /// <summary>Textured shapes are drawn one by one by the immediate drawer, in their sorting place; a texture that can't be uploaded leaves its shape in the batches, plain.</summary>
    static bool IsTextured(ShapeRenderer shape) => TexturedShapes.Draws(shape);

    static bool IsAdditive(Renderer r) =>
        r.SharedMaterial?.Shader.Blend == SurfaceBlend.Additive || r is ParticleRenderer { Additive: true };

    void AddParticles(ParticleRenderer renderer, in Frustum frustum)
    {
        var emitter = renderer.Emitter;
        if (emitter == null) return;
        var quads = meshes.Quads;
        foreach (ref readonly var p in emitter.Particles)
        {
            var center = Convert.ToBackend(p.Position);
            if (!frustum.Sees(center, p.Size * QuadRadius)) continue;
            ref var q = ref quads.Add();
            q.Center = center;
            q.Size = p.Size;
            q.Color = Convert.ToBackend(p.Color);
        }
    }

    /// <summary>Adds a run, or grows the last one when this one continues it (never the opaque ones with a blending one).</summary>
    void Append(RunKind kind, Shape shape, int first, int count, Renderer? renderer)
    {
        if (runCount_ > opaqueRuns_ && kind != RunKind.Immediate)
        {
            ref var last = ref runs_[runCount_ - 1];
            if (last.Kind == kind && last.Shape == shape && last.First + last.Count == first)
            {
                last.Count += count;
                return;
            }
        }
        if (runCount_ == runs_.Length) Array.Resize(ref runs_, runs_.Length * 2);
        runs_[runCount_++] = new Run { Kind = kind, Shape = shape, First = first, Count = count, Renderer = renderer };
    }

    int Execute(Matrix4x4 viewProjection, in DrawContext context, Action? afterOpaque)
    {
        var camera = context.Camera.Transform;
        var right = Convert.ToBackend(camera.Right);
        var up = Convert.ToBackend(camera.Up);
        int calls = 0;
        bool immediate = false; // geometry waits in the backend's immediate-mode batch
        for (int i = 0; i < runCount_; i++)
        {
            if (i == opaqueRuns_ && afterOpaque != null)
            {
                afterOpaque();
                immediate = true;
            }
            ref readonly var run = ref runs_[i];
            if (run.Kind == RunKind.Immediate)
            {
                if (drawImmediate(run.Renderer!, context)) calls++;
                immediate = true;
                continue;
            }
            if (immediate)
            {
                Rlgl.DrawRenderBatchActive();
                calls++;
                immediate = false;
            }
            bool additive = run.Kind is RunKind.AdditiveShapes or RunKind.AdditiveParticles;
            if (additive) BeginBlendMode(BlendMode.Additive);
            if (run.Kind is RunKind.Shapes or RunKind.AdditiveShapes)
            {
                meshes.Shaders.UseShapes(viewProjection);
                meshes[run.Shape].Draw(run.First, run.Count);
            }
            else
            {
                meshes.Shaders.UseParticles(viewProjection, right, up);
                meshes.Quads.Draw(run.First, run.Count);
            }
            if (additive) EndBlendMode();
            calls++;
        }
        BatchShaders.Done();
        if (runCount_ == opaqueRuns_ && afterOpaque != null)
        {
            afterOpaque();
            immediate = true;
        }
        if (immediate) calls++; // flushed when the camera's 3D mode ends
        return calls;
    }
}
