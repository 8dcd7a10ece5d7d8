using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Animation;

/// <summary>
/// The properties that the clips of one player move, and the blend of their values in one frame.
/// Each clip is bound once to the objects under the animated root (a curve's path found among the
/// root's children); per frame every playing clip adds its values, weighted, and <see cref="Apply"/>
/// writes the weighted mean of each property that some clip moved. Properties no clip moved are left
/// as they are. Nothing here allocates once the clips are bound.
/// </summary>
internal sealed class ClipChannels
{
    /// <summary>One animated object: its transform, its renderer for colours, and the sums of this frame.</summary>
    sealed class Target(Transform transform)
    {
        public readonly Transform Transform = transform;
        public Renderer? Renderer;
        public SurfaceMaterial? Material;
        public readonly float[] Sum = new float[AnimatedProperties.Count];
        public readonly float[] Weight = new float[AnimatedProperties.Count];
        public int Moved;
    }

    /// <summary>Where each curve of one clip lands: a target index, or -1 when its path finds nothing.</summary>
    internal sealed class Binding(AnimationClip clip, int[] targets)
    {
        public readonly AnimationClip Clip = clip;
        public readonly int[] Targets = targets;
    }

    readonly SceneObject root_;
    readonly List<Target> targets_ = [];

    public ClipChannels(SceneObject root) => root_ = root;

    /// <summary>True when some clip moves a material's colour: a material may be shared by other renderers.</summary>
    public bool MovesMaterials { get; private set; }

    public Binding Bind(AnimationClip clip)
    {
        var targets = new int[clip.Curves.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            string path = clip.Curves[i].Path;
            var t = path.Length == 0 ? root_.Transform : root_.Transform.Find(path);
            targets[i] = t == null ? -1 : TargetOf(t);
            if (targets[i] >= 0 && clip.Curves[i].Property >= AnimatedProperty.MaterialColorR)
            {
                var target = targets_[targets[i]];
                target.Material ??= target.Renderer?.Material;
                MovesMaterials = true;
            }
        }
        return new Binding(clip, targets);
    }

    int TargetOf(Transform t)
    {
        for (int i = 0; i < targets_.Count; i++)
            if (targets_[i].Transform == t) return i;
        targets_.Add(new Target(t) { Renderer = t.SceneObject.GetComponent<ShapeRenderer>() ?? (Renderer?)t.SceneObject.GetComponent<SpriteRenderer>() });
        return targets_.Count - 1;
    }

    /// <summary>Adds the clip's values at <paramref name="time"/> (clip time, already wrapped), with a weight.</summary>
    public void Add(Binding binding, float time, float weight)
    {
        if (weight <= 0) return;
        var curves = binding.Clip.CurveArray;
        for (int i = 0; i < curves.Length; i++)
        {
            int ti = binding.Targets[i];
            if (ti < 0) continue;
            var target = targets_[ti];
            int p = (int)curves[i].Property;
            target.Sum[p] += curves[i].Curve.Evaluate(time) * weight;
            target.Weight[p] += weight;
            target.Moved |= 1 << p;
        }
    }

    /// <summary>Writes this frame's blended values and clears the sums for the next frame.</summary>
    public void Apply()
    {
        foreach (var t in targets_)
        {
            if (t.Moved == 0) continue;
            if (t.Transform.SceneObject.IsDestroyed) { Clear(t); continue; }
            const int position = 0b111, euler = 0b111 << 3, scale = 0b111 << 6, color = 0b1111 << 9, material = 0b1111 << 13;
            if ((t.Moved & position) != 0) t.Transform.LocalPosition = Blend(t, 0, t.Transform.LocalPosition);
            if ((t.Moved & euler) != 0)
                t.Transform.LocalEuler = Blend(t, 3, (t.Moved & euler) == euler ? Vector3.Zero : t.Transform.LocalEuler);
            if ((t.Moved & scale) != 0) t.Transform.LocalScale = Blend(t, 6, t.Transform.LocalScale);
            if ((t.Moved & color) != 0) ApplyColor(t);
            if ((t.Moved & material) != 0 && t.Material != null) t.Material.Color = BlendColor(t, 13, t.Material.Color);
            Clear(t);
        }
    }

    static Vector3 Blend(Target t, int first, Vector3 current) => new(
        Channel(t, first, current.X), Channel(t, first + 1, current.Y), Channel(t, first + 2, current.Z));

    static float Channel(Target t, int p, float current) => (t.Moved & (1 << p)) != 0 ? t.Sum[p] / t.Weight[p] : current;

    static void ApplyColor(Target t)
    {
        switch (t.Renderer)
        {
            case ShapeRenderer shape: shape.Color = BlendColor(t, 9, shape.Color); break;
            case SpriteRenderer sprite: sprite.Color = BlendColor(t, 9, sprite.Color); break;
        }
    }

    static Color BlendColor(Target t, int first, Color c) =>
        new(Channel(t, first, c.r), Channel(t, first + 1, c.g), Channel(t, first + 2, c.b), Channel(t, first + 3, c.a));

    static void Clear(Target t)
    {
        Array.Clear(t.Sum);
        Array.Clear(t.Weight);
        t.Moved = 0;
    }
}
