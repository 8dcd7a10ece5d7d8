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
    /// <summary>Starts a load of the asset at a path as a type; the callback gets the asset or nothing.</summary>
    public static TaskHandle Load(string path, Type type, Action<Asset?> callback) =>
        HostContext.Current.ConfigMemory != null ? LoadFromMemory(path, type, callback) : XRes.Load(path, type, callback);

    /// <summary>Loads several paths together; the callback gets one entry per path, in order.</summary>
    public static TaskHandle LoadMulti(string[] paths, Action<Asset?[]> callback) =>
        HostContext.Current.ConfigMemory != null ? LoadMultiFromMemory(paths, callback) : XRes.LoadMulti(paths, callback);

    /// <summary>Serves the current game's loads from the assets added with <see cref="AddMemoryAsset"/> only.</summary>
    public static void UseMemory() => HostContext.Current.ConfigMemory = new(StringComparer.Ordinal);

    /// <summary>Back to the resource facade.</summary>
    public static void UseResources() => HostContext.Current.ConfigMemory = null;

    /// <summary>How many loads the current game's memory has been asked for.</summary>
    public static int MemoryLoads => HostContext.Current.ConfigMemoryLoads;

    public static void AddMemoryAsset(string path, Asset asset) =>
        (HostContext.Current.ConfigMemory ??= new(StringComparer.Ordinal))[path.ToLowerInvariant()] = asset;

    static TaskHandle LoadFromMemory(string path, Type type, Action<Asset?> callback)
    {
        HostContext.Current.ConfigMemoryLoads++;
        return Coroutines.Run(LoadFromMemoryTask(path, type, callback));
    }

    static IEnumerator LoadFromMemoryTask(string path, Type type, Action<Asset?> callback)
    {
        if (string.IsNullOrEmpty(path)) { callback(null); yield break; }
        var memory = HostContext.Current.ConfigMemory;
        yield return null;
        Asset? asset = null;
        memory?.TryGetValue(path.ToLowerInvariant(), out asset);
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
