using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Resources;

/// <summary>
/// Where scripts and host components ask for assets and scenes by name. Names are looked up in the
/// index (lower-cased) and loaded from the resource folder or through the bundle cache; names the
/// index does not know come from the resource folder. Loads are frame tasks on <see cref="Coroutines"/>
/// whose first step runs inside the call.
/// </summary>
public static class XRes
{
    /// <summary>Boot: loads the index, then makes the bundle records.</summary>
    public static void Initialize()
    {
        XFat.Instance.Initialize();
        AssetBundleManager.Instance.Initialize();
    }

    /// <summary>Releases bundles of class None.</summary>
    public static void Update() => AssetBundleManager.Instance.Update();

    public static T? LoadSync<T>(string? path) where T : Asset => LoadSync(path, typeof(T)) as T;

    /// <summary>Loads at once from the resource folder; names that live in bundles cannot be loaded this way.</summary>
    public static Asset? LoadSync(string? path, Type type)
    {
        Log.Info("[XRes] SyncLoading: ({0} : {1})", path, type.FullName);
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("[XRes.LoadSync] sent empty/null path!");
            return null;
        }
        string name = path.ToLowerInvariant();
        var info = XFat.Instance.Find(name);
        Asset? asset = null;
        if (info == null || info.location == XFat.Location.Resource) asset = ResourceFolder.Load(name, type);
        else if (info.location == XFat.Location.Bundle) Log.Error("[XRes] can't load bundle in sync load {0}", name);
        if (asset != null)
        {
            Log.Info("[XRes] ({0} : {1}) Loaded.", name, type.FullName);
            return asset;
        }
        LogNotFound(name, info);
        return null;
    }

    public static TaskHandle Load<T>(string? path, Action<Asset?>? callback) where T : Asset => Load(path, typeof(T), callback);

    /// <summary>Any asset of that name.</summary>
    public static TaskHandle Load(string? path, Action<Asset?>? callback) => Load(path, typeof(Asset), callback);

    /// <summary>Loads asynchronously; the callback gets the asset, or nothing with one error line.</summary>
    public static TaskHandle Load(string? path, Type type, Action<Asset?>? callback) =>
        Coroutines.Run(LoadTask(path, type, (asset, _) => callback?.Invoke(asset), 0));

    internal static TaskHandle Load(string? path, Type type, Action<Asset?, int> callback, int param) =>
        Coroutines.Run(LoadTask(path, type, callback, param));

    /// <summary>Loads every path (each as its own task); the callback gets the results in the order of the paths.</summary>
    public static TaskHandle LoadMulti(string?[] paths, Action<Asset?[]>? callback)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return Coroutines.Run(LoadMultiTask(paths, callback));
    }

    /// <summary>Releases scene-scoped bundles and loads a built-in scene at once; bundled scenes cannot load this way.</summary>
    public static void LoadSceneSync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Log.Info("XRes.LoadSceneSync loading: {0}", name);
        AssetBundleManager.Instance.ReleaseSceneCachedBundleOnSceneSwitch();
        var scene = XFat.Instance.GetScene(name);
        if (scene == null)
        {
            Scenes.Load(name);
            return;
        }
        var pack = scene.bundle == null ? null : XFat.Instance.GetPack(scene.bundle);
        if (pack?.location == XFat.Location.Resource) Log.Error("XRes.LoadSceneSync can't load bundled scene {0} in resource!", name);
        else Log.Error("[XRes] can't load scene in sync load {0}", name);
    }

    /// <summary>Releases scene-scoped bundles, then loads the scene; the callback tells whether the active scene now has that name.</summary>
    public static TaskHandle LoadScene(string name, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(name);
        AssetBundleManager.Instance.ReleaseSceneCachedBundleOnSceneSwitch();
        return Coroutines.Run(LoadSceneTask(name, callback));
    }

    /// <summary>Forgets assets that nothing references; a frame task can wait on the result.</summary>
    public static PendingOperation UnloadUnusedAssets() => ResourceFolder.UnloadUnused();

    static IEnumerator LoadTask(string? path, Type type, Action<Asset?, int> callback, int param)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("[XRes.Load] sent empty/null path!");
            callback(null, param);
            yield break;
        }
        string name = path.ToLowerInvariant();
        var info = XFat.Instance.Find(name);
        Asset? outcome = null;
        if (info == null || info.location == XFat.Location.Resource)
        {
            var request = ResourceFolder.LoadAsync(name, type);
            if (!request.IsDone) yield return request;
            outcome = request.Asset;
        }
        else if (info.location == XFat.Location.Bundle)
        {
            var load = AssetBundleManager.Instance.LoadAsset(info, asset => outcome = asset);
            if (!load.IsDone) yield return load;
        }
        if (outcome == null) LogNotFound(name, info);
        callback(outcome, param);
    }

    static IEnumerator LoadMultiTask(string?[] paths, Action<Asset?[]>? callback)
    {
        var results = new Asset?[paths.Length];
        var loadDone = new bool[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            Load(paths[i], typeof(Asset), (asset, index) =>
            {
                results[index] = asset;
                loadDone[index] = true;
            }, i);
        }
        int next = 0;
        while (true)
        {
            while (next < paths.Length && loadDone[next]) next++;
            if (next == paths.Length)
            {
                callback?.Invoke(results);
                yield break;
            }
            yield return null;
        }
    }

    static IEnumerator LoadSceneTask(string name, Action<bool>? callback)
    {
        Log.Info("XRes.LoadScene loading: {0}", name);
        var scene = XFat.Instance.GetScene(name);
        if (scene != null)
        {
            Log.Info("XRes.LoadScene bundle loading: {0}", name);
            var pack = scene.bundle == null ? null : XFat.Instance.GetPack(scene.bundle);
            if (pack == null)
            {
                Log.Error("XRes.LoadScene scene {0} names no pack of the index: {1}", name, scene.bundle);
                callback?.Invoke(false);
                yield break;
            }
            if (pack.location == XFat.Location.Resource)
            {
                Log.Error("XRes.LoadScene can't load bundled scene {0} in resource!", name);
            }
            else
            {
                var load = AssetBundleManager.Instance.LoadScene(scene);
                if (!load.IsDone) yield return load;
            }
        }
        else
        {
            Log.Info("XRes.LoadScene native loading: {0}", name);
            var load = Scenes.LoadAsync(name);
            if (!load.IsDone) yield return load;
        }
        string active = Scenes.ActiveName.ToLowerInvariant();
        Log.Info("XRes.LoadScene {0} loaded", active);
        callback?.Invoke(active == name);
    }

    static void LogNotFound(string name, XFat.AssetInfo? info)
    {
        if (info != null) Log.Error("[XRes] Can't find {0} in Location({1})", name, info.location);
        else Log.Error("[XRes] Can't find {0} in Resources", name);
    }
}
