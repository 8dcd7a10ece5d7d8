namespace Tollmire.Engine;

/// <summary>
/// Copies a scene object tree. Components are copied field by field and then told, through
/// <see cref="Component.OnCloned"/>, to fix up references into the source tree.
/// </summary>
public sealed class CloneContext
{
    readonly Dictionary<object, object> map_ = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component copy, Component source)> components_ = [];
    readonly List<SceneObject> objects_ = [];

    /// <summary>The copy of <paramref name="original"/> when it lies in the cloned tree; otherwise the original.</summary>
    public T? Map<T>(T? original) where T : class
    {
        if (original == null) return null;
        return map_.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    internal SceneObject CopyTree(SceneObject source, Transform? parent)
    {
        var world = parent?.SceneObject.World ?? World.Current;
        var copy = new SceneObject(world, source.Name, template: false)
        {
            Flags = source.Flags,
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfSilently(false);
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map_[source] = copy;
        map_[source.Transform] = copy.Transform;
        objects_.Add(copy);
        copy.SetActiveSelfSilently(source.ActiveFlag);

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var c = component.CopyFor(copy);
            map_[component] = c;
            components_.Add((c, component));
        }
        foreach (var child in source.Transform.Children) CopyTree(child.SceneObject, copy.Transform);
        return copy;
    }

    /// <summary>Fixes references, then brings the copies to life in tree order.</summary>
    internal void Finish()
    {
        foreach (var (copy, _) in components_) copy.OnCloned(this);
        foreach (var (copy, _) in components_) copy.SceneObject.AddComponentRecord(copy);
        // Objects are listed parents first, so activation can be computed top-down.
        foreach (var obj in objects_) obj.RecomputeActiveAfterClone();
        foreach (var (copy, _) in components_)
        {
            var world = copy.World;
            world.Register(copy);
            world.SafeCall(copy, static c => c.OnCreated());
            if (!copy.IsDestroyed) copy.UpdateParticipation();
        }
    }
}
