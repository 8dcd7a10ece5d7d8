using System.Collections;
using Tollmire.Engine;

namespace Tollmire.Host;

/// <summary>
/// The asynchronous asset loads of the effect and projectile pools and of the audio manager. They go
/// through this one seam so that tests and benchmarks can serve configurations from memory. The default
/// serves the assets added with <see cref="AddMemoryAsset"/>, one frame after the request, like a load
/// from the resource folder.
/// </summary>
internal static class ConfigLoads
{
    static readonly Dictionary<string, object> memory_ = new(StringComparer.Ordinal);

    /// <summary>Starts a load of the asset at a path as a type; the callback gets the asset or nothing.</summary>
    public static Func<string, Type, Action<object?>, TaskHandle> Load = LoadFromMemory;

    /// <summary>Loads several paths together; the callback gets one entry per path, in order.</summary>
    public static Func<string[], Action<object?[]>, TaskHandle> LoadMulti = LoadMultiFromMemory;

    public static void AddMemoryAsset(string path, object asset) => memory_[path.ToLowerInvariant()] = asset;

    public static void ClearMemoryAssets() => memory_.Clear();

    static TaskHandle LoadFromMemory(string path, Type type, Action<object?> callback) =>
        Coroutines.Run(LoadFromMemoryTask(path, type, callback));

    static IEnumerator LoadFromMemoryTask(string path, Type type, Action<object?> callback)
    {
        if (string.IsNullOrEmpty(path)) { callback(null); yield break; }
        yield return null;
        memory_.TryGetValue(path.ToLowerInvariant(), out var asset);
        callback(asset != null && type.IsInstanceOfType(asset) ? asset : null);
    }

    static TaskHandle LoadMultiFromMemory(string[] paths, Action<object?[]> callback) =>
        Coroutines.Run(LoadMultiTask(paths, callback));

    static IEnumerator LoadMultiTask(string[] paths, Action<object?[]> callback)
    {
        var results = new object?[paths.Length];
        var handles = new TaskHandle[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            int slot = i;
            handles[i] = Load(paths[i], typeof(object), asset => results[slot] = asset);
        }
        foreach (var handle in handles)
            while (!handle.IsDone) yield return null;
        callback(results);
    }
}
