using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;

namespace Tollmire.Host.Battle;

/// <summary>
/// The asynchronous asset loads of the effect and projectile pools and of the audio manager: the
/// resource facade's <see cref="XRes.Load(string?, Type, Action{Asset?}?)"/> and <see cref="XRes.LoadMulti"/>.
/// They go through this one seam so that tests and benchmarks can serve configurations from memory
/// (<see cref="UseMemory"/>), one frame after the request like a load from the resource folder.
/// </summary>
internal static class ConfigLoads
{
    static readonly Dictionary<string, Asset> memory_ = new(StringComparer.Ordinal);

    /// <summary>Starts a load of the asset at a path as a type; the callback gets the asset or nothing.</summary>
    public static Func<string, Type, Action<Asset?>, TaskHandle> Load = XRes.Load;

    /// <summary>Loads several paths together; the callback gets one entry per path, in order.</summary>
    public static Func<string[], Action<Asset?[]>, TaskHandle> LoadMulti = XRes.LoadMulti;

    /// <summary>Serves loads from the assets added with <see cref="AddMemoryAsset"/> only.</summary>
    public static void UseMemory()
    {
        memory_.Clear();
        Load = LoadFromMemory;
        LoadMulti = LoadMultiFromMemory;
    }

    /// <summary>Back to the resource facade.</summary>
    public static void UseResources()
    {
        memory_.Clear();
        Load = XRes.Load;
        LoadMulti = XRes.LoadMulti;
    }

    public static void AddMemoryAsset(string path, Asset asset) => memory_[path.ToLowerInvariant()] = asset;

    static TaskHandle LoadFromMemory(string path, Type type, Action<Asset?> callback) =>
        Coroutines.Run(LoadFromMemoryTask(path, type, callback));

    static IEnumerator LoadFromMemoryTask(string path, Type type, Action<Asset?> callback)
    {
        if (string.IsNullOrEmpty(path)) { callback(null); yield break; }
        yield return null;
        memory_.TryGetValue(path.ToLowerInvariant(), out var asset);
        callback(asset != null && type.IsInstanceOfType(asset) ? asset : null);
    }

    static TaskHandle LoadMultiFromMemory(string[] paths, Action<Asset?[]> callback) =>
        Coroutines.Run(LoadMultiTask(paths, callback));

    static IEnumerator LoadMultiTask(string[] paths, Action<Asset?[]> callback)
    {
        var results = new Asset?[paths.Length];
        var handles = new TaskHandle[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            int slot = i;
            handles[i] = LoadFromMemory(paths[i], typeof(Asset), asset => results[slot] = asset);
        }
        foreach (var handle in handles)
            while (!handle.IsDone) yield return null;
        callback(results);
    }
}
