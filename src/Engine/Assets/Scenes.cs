using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Scene loading. A scene is a ".scene" object tree (see <see cref="ObjectTreeReader"/>), built in
/// as "scenes/NAME.scene" in the resource folder or a member of a loaded bundle. Loading one replaces
/// the current scene: every top-level object that does not persist across scene loads is destroyed,
/// then live copies of the scene's objects are made.
/// </summary>
public static class Scenes
{
    /// <summary>The name of the scene loaded last; empty before the first load.</summary>
    public static string ActiveName { get; private set; } = "";

    /// <summary>True when the resource folder has the built-in scene "scenes/NAME.scene".</summary>
    public static bool HasBuiltIn(string name) => ResourceFolder.ScenePath(name) != null;

    /// <summary>Loads the built-in scene at once; false (and a log line) when there is none or it is damaged.</summary>
    public static bool Load(string name)
    {
        string? path = ResourceFolder.ScenePath(name);
        if (path == null)
        {
            Log.Error("[Scenes] no built-in scene {0}", name);
            return false;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Scenes] can't read {0}: {1}", path, e.Message);
            return false;
        }
        return Replace(World.Current, name, path, bytes, ResourceFolder.Load);
    }

    /// <summary>
    /// Loads a scene of a loaded bundle, else the built-in one, reading off the main thread; the
    /// replacement happens on the main thread when the operation completes.
    /// </summary>
    public static PendingOperation LoadAsync(string name)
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
                if (bytes != null) Replace(world, name, bundle.Path + ":" + member, bytes, bundle.LoadReference);
                op.Complete();
            });
            return op;
        }
        BackgroundWork.Run<(string path, byte[] bytes)?>(world, () =>
        {
            string? path = ResourceFolder.ScenePath(name);
            return path == null ? null : (path, File.ReadAllBytes(path));
        }, (found, error) =>
        {
            if (error != null) Log.Error("[Scenes] can't read scene {0}: {1}", name, error.Message);
            else if (found == null) Log.Error("[Scenes] no scene {0}", name);
            else Replace(world, name, found.Value.path, found.Value.bytes, ResourceFolder.Load);
            op.Complete();
        });
        return op;
    }

    /// <summary>Forgets the active scene name; for players and tests that start over.</summary>
    public static void Reset() => ActiveName = "";

    static bool Replace(World world, string name, string source, byte[] bytes, Func<string, Type, Asset?> loadReference)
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
        world.UnloadSceneObjects();
        foreach (var root in roots) SceneObject.Clone(root);
        ActiveName = name;
        return true;
    }
}
