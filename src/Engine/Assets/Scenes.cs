using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Scene management. A scene is a ".scene" object tree (see <see cref="ObjectTreeReader"/>), built in
/// as "scenes/NAME.scene" in the resource folder or a member of a loaded bundle. A single load replaces
/// what is loaded: every top-level object that does not persist across scene loads is destroyed (each
/// scene that goes is reported unloaded), then live copies of the scene's objects are made. An additive
/// load puts its copies beside the loaded ones. Either way the copies remember the scene that made them,
/// so that <see cref="Unload"/> removes that scene's top-level objects and no others, and the scene is
/// reported loaded. The active scene is the one loaded last, unless a script chose another.
/// Events run on the main thread, after the objects are in place (or gone).
/// </summary>
public static class Scenes
{
    /// <summary>One world's scenes (<see cref="World.SceneState"/>): what is loaded, the active one, the listeners.</summary>
    public sealed class State
    {
        internal readonly List<string> loaded_ = [];
        internal string activeName_ = "";
        internal Action<string, SceneLoadMode>? sceneLoaded_;
        internal Action<string>? sceneUnloaded_;
    }

    static State Current => World.Current.SceneState;

    /// <summary>The current world's active scene; empty before the first load.</summary>
    public static string ActiveName => Current.activeName_;

    /// <summary>The scenes loaded now in the current world, in the order they were loaded.</summary>
    public static IReadOnlyList<string> LoadedNames => Current.loaded_;

    /// <summary>Raised after a scene's objects are in place, with the scene's name and how it was loaded.</summary>
    public static event Action<string, SceneLoadMode>? SceneLoaded
    {
        add => Current.sceneLoaded_ += value;
        remove => Current.sceneLoaded_ -= value;
    }

    /// <summary>Raised after a scene's objects are gone, with the scene's name.</summary>
    public static event Action<string>? SceneUnloaded
    {
        add => Current.sceneUnloaded_ += value;
        remove => Current.sceneUnloaded_ -= value;
    }

    /// <summary>True when the resource folder has the built-in scene "scenes/NAME.scene".</summary>
    public static bool HasBuiltIn(string name) => ResourceFolder.ScenePath(name) != null;

    public static bool IsLoaded(string name) => Current.loaded_.Contains(name);

    /// <summary>Loads the built-in scene at once; false (and a log line) when there is none or it is damaged.</summary>
    public static bool Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        string? path = ResourceFolder.ScenePath(name);
        if (path == null)
        {
            Log.Error("[Scenes] no built-in scene {0}", name);
            return false;
        }
        byte[] bytes;
        try { bytes = AssetReplacements.File(Path.GetFullPath(path)) ?? File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Scenes] can't read {0}: {1}", path, e.Message);
            return false;
        }
        return Place(World.Current, name, mode, path, bytes, ResourceFolder.Load);
    }

    /// <summary>
    /// Loads a scene of a loaded bundle, else the built-in one, reading off the main thread; the objects
    /// are placed on the main thread when the operation completes.
    /// </summary>
    public static PendingOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new PendingOperation();
        var world = World.Current;
        foreach (var bundle in Bundle.Loaded)
        {
            string? member = bundle.FindScene(name);
            if (member == null) continue;
            // The member is unpacked on a worker thread; the scene is built on the main thread.
            BackgroundWork.Run(world, () => bundle.MemberBytes(member), (bytes, _) =>
            {
                if (bytes != null) Place(world, name, mode, bundle.Path + ":" + member, bytes, bundle.LoadReference);
                op.Complete();
            });
            return op;
        }
        BackgroundWork.Run<(string path, byte[] bytes)?>(world, () =>
        {
            string? path = ResourceFolder.ScenePath(name);
            return path == null ? null : (path, AssetReplacements.File(Path.GetFullPath(path)) ?? File.ReadAllBytes(path));
        }, (found, error) =>
        {
            if (error != null) Log.Error("[Scenes] can't read scene {0}: {1}", name, error.Message);
            else if (found == null) Log.Error("[Scenes] no scene {0}", name);
            else Place(world, name, mode, found.Value.path, found.Value.bytes, ResourceFolder.Load);
            op.Complete();
        });
        return op;
    }

    /// <summary>
    /// Removes a loaded scene's top-level objects (persistent ones stay) at the start of the next frame,
    /// then completes; null when no scene of that name is loaded.
    /// </summary>
    public static PendingOperation? Unload(string name)
    {
        var world = World.Current;
        if (!world.SceneState.loaded_.Contains(name)) return null;
        var op = new PendingOperation();
        world.Post(() =>
        {
            if (world.SceneState.loaded_.Contains(name)) Remove(world, name);
            op.Complete();
        });
        return op;
    }

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public static bool SetActive(string name)
    {
        var state = Current;
        if (!state.loaded_.Contains(name)) return false;
        state.activeName_ = name;
        return true;
    }


    /// <summary>Forgets the current world's loaded scenes and event listeners; for a game that starts over.</summary>
    public static void Reset()
    {
        var state = Current;
        state.loaded_.Clear();
        state.sceneLoaded_ = null;
        state.sceneUnloaded_ = null;
        state.activeName_ = "";
    }

    static bool Place(World world, string name, SceneLoadMode mode, string source, byte[] bytes, Func<string, Type, Asset?> loadReference)
    {
        List<SceneObject> roots;
        try
        {
            roots = ObjectTreeReader.ReadScene(System.Text.Encoding.UTF8.GetString(bytes), new AssetReadContext(source, loadReference));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Error("[Scenes] can't read {0}: {1}", source, e.Message);
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[Scenes] can't read {0}: {1}", source, e);  // a component reader tripped over the damage
            return false;
        }
        var state = world.SceneState;
        if (mode == SceneLoadMode.Single)
        {
            world.UnloadSceneObjects();
            var gone = state.loaded_.ToArray();
            state.loaded_.Clear();
            state.activeName_ = "";
            foreach (var old in gone) RaiseUnloaded(state, old);
        }
        else if (state.loaded_.Contains(name))
        {
            Remove(world, name);
        }
        foreach (var root in roots) SceneObject.Clone(root).SceneName = name;
        state.loaded_.Add(name);
        state.activeName_ = name;
        if (state.sceneLoaded_ is { } loaded)
            foreach (var listener in loaded.GetInvocationList())
                Guarded(() => ((Action<string, SceneLoadMode>)listener)(name, mode));
        return true;
    }

    static void Remove(World world, string name)
    {
        foreach (var root in world.Roots.ToArray())
        {
            var o = root.SceneObject;
            if (o.SceneName == name && !o.KeepsAcrossSceneLoads && !o.IsDestroyed) SceneObject.DestroyNow(o);
        }
        var state = world.SceneState;
        state.loaded_.Remove(name);
        if (state.activeName_ == name) state.activeName_ = state.loaded_.Count > 0 ? state.loaded_[^1] : "";
        RaiseUnloaded(state, name);
    }

    static void RaiseUnloaded(State state, string name)
    {
        if (state.sceneUnloaded_ is not { } unloaded) return;
        foreach (var listener in unloaded.GetInvocationList())
            Guarded(() => ((Action<string>)listener)(name));
    }

    /// <summary>A listener that throws is logged; the others still hear the event.</summary>
    static void Guarded(Action raise)
    {
        try { raise(); }
        catch (Exception e) { Log.Error("[Scenes] a scene event listener failed: {0}", e); }
    }
}
