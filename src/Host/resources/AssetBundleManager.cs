using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Resources;

/// <summary>
/// The bundle cache: loads the index's packs as bundles (dependencies first, never one bundle twice
/// at a time), counts the loads in flight on each, and releases them by cache class. A bundle is freed
/// only when no dependent that registered in it while loading is left. Main thread only; every load
/// is a frame task on <see cref="Coroutines"/>.
/// </summary>
public sealed class AssetBundleManager
{
    public const string BundlePrefix = "bundle";
    public const string assetBasePath = "assets/resources";

    /// <summary>The "bundle" folder of the writable data folder.</summary>
    public static string dataBasePath => Path.Combine(Folders.Data, BundlePrefix);

    /// <summary>The "bundle" folder of the read-only package folder, with "/" separators.</summary>
    public static string streamBasePath => Path.Combine(Folders.Package, BundlePrefix).Replace('\\', '/');

    /// <summary>The current game's bundle cache (<see cref="HostContext"/>).</summary>
    public static AssetBundleManager Instance => HostContext.Current.Bundles;

    readonly Dictionary<string, AssetBundleInfo> _bundles = new(StringComparer.Ordinal);
    readonly List<AssetBundleInfo> _bundleInfos = [];

    internal AssetBundleManager() { }

    /// <summary>The cache record of one pack.</summary>
    public sealed class AssetBundleInfo(XFat.Pack pack)
    {
        public XFat.Pack pack = pack;
        public Bundle? bundle;
        public bool isDone;
        public bool isLoading;
        public int refCount;
        public HashSet<string> depended = new(StringComparer.Ordinal);

        /// <summary>Where the bundle file is: by the pack's location, in the data or the package "bundle" folder; empty otherwise.</summary>
        public string url => !IsSafeFileName(pack.name) ? "" : pack.location switch
        {
            XFat.Location.Data => Path.Combine(dataBasePath, pack.name!),
            XFat.Location.Streaming => Path.Combine(streamBasePath, pack.name!),
            _ => "",
        };

        public int Ref() => refCount;
        public void IncRef() => refCount++;
        public void DecRef() => refCount--;
        public bool Unused => refCount <= 0;
        public void ResetRef() => refCount = 0;
        public void AddDepended(string name) => depended.Add(name);
        public void RemoveDepended(string name) => depended.Remove(name);
        public int DependedCount() => depended.Count;
    }

    /// <summary>Drops every record (unloading loaded bundles) and makes one per pack of the index.</summary>
    public void Initialize()
    {
        foreach (var info in _bundleInfos)
            if (info.isDone) info.bundle?.Unload();
        _bundles.Clear();
        _bundleInfos.Clear();
        foreach (var (name, pack) in XFat.Instance.GetPacks())
        {
            var info = new AssetBundleInfo(pack);
            _bundles[name] = info;
            _bundleInfos.Add(info);
        }
        ResourceFolder.UnloadUnused();
    }

    public AssetBundleInfo? GetAssetBundleInfo(string? bundleName) =>
        bundleName == null ? null : _bundles.GetValueOrDefault(bundleName);

    /// <summary>Loads an asset of a pack (after the pack's bundle); the callback gets it, or nothing when the bundle lacks it.</summary>
    public TaskHandle LoadAsset(XFat.AssetInfo info, Action<Asset?>? callback) => Coroutines.Run(LoadAssetTask(info, callback));

    /// <summary>Loads a scene of a pack (after the pack's bundle), replacing the current scene.</summary>
    public TaskHandle LoadScene(XFat.Scene info) => Coroutines.Run(LoadSceneTask(info));

    /// <summary>Before a scene switch: releases the bundles of classes InScene and None.</summary>
    public void ReleaseSceneCachedBundleOnSceneSwitch() => ReleaseBundle(XFat.CacheType.InScene);

    /// <summary>Releases the bundles of class None.</summary>
    public void Update() => ReleaseBundle(XFat.CacheType.None);

    IEnumerator LoadAssetTask(XFat.AssetInfo info, Action<Asset?>? callback)
    {
        var record = GetAssetBundleInfo(info.bundle);
        if (record == null) yield break;
        if (!record.isDone) yield return WaitFor(Coroutines.Run(LoadAssetBundle(record, true)));
        if (!record.isDone) yield break;
        record.IncRef();
        var request = record.bundle!.LoadMemberAsync(assetBasePath + "/" + info.fullName);
        if (!request.IsDone) yield return request;
        record.DecRef();
        callback?.Invoke(request.Asset);
    }

    IEnumerator LoadSceneTask(XFat.Scene info)
    {
        var record = GetAssetBundleInfo(info.bundle);
        if (record == null) yield break;
        if (!record.isDone) yield return WaitFor(Coroutines.Run(LoadAssetBundle(record, true)));
        if (!record.isDone) yield break;
        record.IncRef();
        var load = Scenes.LoadAsync(info.name!);
        if (!load.IsDone) yield return load;
        record.DecRef();
    }

    /// <summary>Loads one bundle, after its dependencies when asked; waits while another task loads it.</summary>
    public IEnumerator LoadAssetBundle(AssetBundleInfo record, bool loadDependence)
    {
        while (record.isLoading) yield return null;
        if (record.isDone) yield break;
        string url = record.url;
        Log.Info("AssetBundleManager.LoadAssetBundle {0}", url);
        record.isLoading = true;
        BundleRequest request;
        try
        {
            if (loadDependence) yield return WaitFor(Coroutines.Run(LoadDependencies(record.pack)));
            request = Bundle.OpenAsync(url);
            if (!request.IsDone) yield return request;
        }
        finally
        {
            // Also when the task is stopped: a load that never ends must not keep every later one waiting.
            record.isLoading = false;
        }
        if (!request.IsDone)
        {
            Log.Error("AssetBundleManager.LoadAssetBundle can't async load bundle: {0} reason: {1}", record.pack.name, "NOT FOUND!");
        }
        else if (request.Bundle != null)
        {
            record.bundle = request.Bundle;
            record.isDone = true;
            Log.Info("AssetBundleManager.LoadAssetBundle async load done bundle: {0}", record.pack.name);
        }
        else
        {
            Log.Error("AssetBundleManager.LoadAssetBundle can't async load bundle: {0}", record.pack.name);
        }
    }

    /// <summary>Starts the loads of a pack's dependencies (one level), registers the pack in each, and waits for them.</summary>
    public IEnumerator LoadDependencies(XFat.Pack pack)
    {
        // A pack that names itself would wait for its own load forever; that name is skipped.
        var dependencies = (pack.dependencies ?? []).Where(name => name != pack.name).ToArray();
        foreach (var name in dependencies)
        {
            var record = GetAssetBundleInfo(name);
            if (record == null) continue;
            if (!record.isDone) Coroutines.Run(LoadAssetBundle(record, false));
            record.AddDepended(pack.name!);
        }
        foreach (var name in dependencies)
        {
            var record = GetAssetBundleInfo(name);
            while (record != null && record.isLoading) yield return null;
        }
    }

    /// <summary>
    /// Unloads the loaded, idle bundles of <paramref name="cacheType"/> or class None that no dependent
    /// has registered in. The first pass takes each candidate's registrations out of its dependencies.
    /// </summary>
    public void ReleaseBundle(XFat.CacheType cacheType)
    {
        foreach (var info in _bundleInfos)
        {
            if (!IsCandidate(info, cacheType)) continue;
            info.ResetRef();
            foreach (var name in info.pack.dependencies ?? [])
                GetAssetBundleInfo(name)?.RemoveDepended(info.pack.name!);
        }
        foreach (var info in _bundleInfos)
        {
            if (!IsCandidate(info, cacheType) || info.DependedCount() != 0) continue;
            info.bundle?.Unload();
            info.bundle = null;
            info.isDone = false;
            Log.Info("AssetManager.UnloadAssetBundle bundle:{0} unloaded ref:{1} cache type: {2}", info.pack.name, info.refCount, info.pack.cacheType);
        }
    }

    /// <summary>The handle to wait on, or nothing (no wait) when that task has already ended.</summary>
    static object? WaitFor(TaskHandle handle) => handle.IsDone ? NoWait : handle;

    /// <summary>Yielded as a nested routine that ends at once: the task continues in the same step.</summary>
    static IEnumerator NoWait => Enumerable.Empty<object>().GetEnumerator();

    static bool IsCandidate(AssetBundleInfo info, XFat.CacheType cacheType) =>
        info.isDone && info.Unused && (info.pack.cacheType == cacheType || info.pack.cacheType == XFat.CacheType.None);

    /// <summary>A file name that stays inside its folder: no separators of a parent step, not rooted.</summary>
    internal static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name) && !Path.IsPathRooted(name) && !name.Split('/', '\\').Any(s => s is "" or "." or "..");
}
