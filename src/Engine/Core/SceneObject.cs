namespace Tollmire.Engine;

/// <summary>
/// A node of the scene graph: a name, an own active flag, a transform with ordered children and a
/// list of components. Made in the current world; destroyed at the end of the frame.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> components_ = [];
    bool activeSelf_ = true;
    bool activeInHierarchy_;

    public SceneObject(string name = "Scene Object") : this(World.Current, name) { }

    public SceneObject(World world, string name) : this(world, name, template: false) { }

    /// <summary>
    /// A template is a stored scene object: it is never part of the scene, its components never run,
    /// and <see cref="Clone(SceneObject, Transform?)"/> makes live copies of it.
    /// </summary>
    public SceneObject(World world, string name, bool template)
    {
        World = world;
        Name = name;
        IsTemplate = template;
        Transform = new Transform(this);
        activeInHierarchy_ = !template;
        world.AddRoot(this);
    }

    public static SceneObject CreateTemplate(string name) => new(World.Current, name, template: true);

    public bool IsTemplate { get; }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public ObjectFlags Flags { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }

    /// <summary>The scene whose load made this top-level object; empty for objects made otherwise.</summary>
    public string SceneName { get; internal set; } = "";

    /// <summary>Set for top-level objects that survive scene loads.</summary>
    public bool KeepsAcrossSceneLoads { get; private set; }

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// True once the object, or one of its parents, is destroyed or marked to be destroyed at the end of
    /// this frame: an object that is about to go, which code that hands objects out must treat as gone.
    /// </summary>
    public bool IsDestroyedOrQueued
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.IsDestroyed || t.SceneObject.DestroyQueued) return true;
            return false;
        }
    }

    public bool ActiveFlag => activeSelf_;
    public bool ActiveInTree => activeInHierarchy_;
    public IReadOnlyList<Component> Components => components_;

    public void SetActive(bool active)
    {
        if (activeSelf_ == active || IsDestroyed || !active && RefusedAsPermanent(this, "switched off")) return;
        bool was = activeInHierarchy_;
        activeSelf_ = active;
        OnHierarchyActiveMayHaveChanged(was);
    }

    /// <summary>Marks this object (moved to the top level) to persist across scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null, keepWorldPose: true);
        KeepsAcrossSceneLoads = true;
    }

    /// <summary>True when this object or a top-level ancestor persists across scene loads.</summary>
    public bool IsPersistent
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.SceneObject.KeepsAcrossSceneLoads;
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a new component: created now, enabled now if the object is active, first activation in the frame loop.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Can't add a component to the destroyed object '{Name}'");
        component.Attach(this);
        components_.Add(component);
        if (IsTemplate) return component;
        World.Register(component);
        World.SafeCall(component, static c => c.OnCreated());
        if (!component.IsDestroyed) component.UpdateParticipation();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components_)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components_)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInTree<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy_)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInTree<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInTree<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy_) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInTree(results, includeInactive);
    }

    /// <summary>Delivers a named notification to every component that handles it; none is no error.</summary>
    public void SendNotification(string name, object? argument = null)
    {
        for (int i = 0; i < components_.Count; i++)
        {
            var c = components_[i];
            if (c.IsDestroyed) continue;
            try { c.OnNotification(name, argument); }
            catch (Exception e) { World.ReportException(c, e); }
        }
    }

    /// <summary>Makes a live copy of <paramref name="source"/> (a template or a live object) and its children.</summary>
    public static SceneObject Clone(SceneObject source, Transform? parent = null)
    {
        var context = new CloneContext();
        var copy = context.CopyTree(source, parent);
        context.Finish();
        return copy;
    }

    /// <summary>Copies the component's scene object (with its children) and returns the component's copy there.</summary>
    public static T Clone<T>(T component) where T : Component
    {
        var context = new CloneContext();
        context.CopyTree(component.SceneObject, component.Transform.Parent);
        context.Finish();
        return context.Map(component)!;
    }

    /// <summary>Clones and places the copy at a world position and rotation.</summary>
    public static SceneObject Clone(SceneObject source, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var context = new CloneContext();
        var copy = context.CopyTree(source, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        context.Finish();
        return copy;
    }

    internal void SetActiveSelfSilently(bool active) => activeSelf_ = active;

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued || RefusedAsPermanent(obj, "destroyed")) return;
        obj.World.QueueDestroy(obj);
    }

    static bool RefusedAsPermanent(SceneObject obj, string what)
    {
        if ((obj.Flags & ObjectFlags.Permanent) == 0) return false;
        Logging.Log.Warning("[SceneObject] {0} is permanent and is not {1}", obj.Name, what);
        return true;
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || RefusedAsPermanent(component.SceneObject, "stripped of a component")) return;
        component.World.QueueDestroy(component);
    }

    /// <summary>Destroys at once; for scene replacement and world shutdown, not for game code mid-frame.</summary>
    public static void DestroyNow(SceneObject obj) => obj.World.DestroyNow(obj);

    internal void OnHierarchyActiveMayHaveChanged(bool wasActive)
    {
        if (IsTemplate) return; // templates never take part in the scene
        bool now = activeSelf_ && (Transform.Parent?.SceneObject.activeInHierarchy_ ?? true) && !IsDestroyed;
        if (now == wasActive && now == activeInHierarchy_) return;
        activeInHierarchy_ = now;
        if (!now) World.Tasks.StopAllOn(this);
        // Index loops: callbacks may add components or children; those handle themselves.
        for (int i = 0; i < components_.Count; i++) components_[i].UpdateParticipation();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.OnHierarchyActiveMayHaveChanged(children[i].SceneObject.activeInHierarchy_);
    }

    internal void RemoveComponentRecord(Component c) => components_.Remove(c);

    internal void AddComponentRecord(Component c) => components_.Add(c);

    internal void RecomputeActiveAfterClone() =>
        activeInHierarchy_ = activeSelf_ && (Transform.Parent?.SceneObject.activeInHierarchy_ ?? true);

    public override string ToString() => Name;
}
