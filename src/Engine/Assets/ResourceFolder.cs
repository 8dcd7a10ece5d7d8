using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Loads assets by name from the resource folder (<see cref="Folders.Resources"/>). A name is a path
/// relative to the folder without extension, such as "ui/panel"; of the files with that name the
/// first (in name order, the file without extension first) whose kind gives the asked type is loaded.
/// A loaded asset is shared: while anything holds it, loading the same file gives the same object.
/// Names that leave the folder ("..", rooted paths) find nothing. A file replaced while the game runs
/// (<see cref="AssetReplacements"/>) reads as its new bytes.
/// </summary>
public static class ResourceFolder
{
    // The current world's loaded assets by file (World.LoadedAssets): an asset, a template above all,
    // belongs to the world that loaded it. Workers reading for a world inherit it as their current.
    static Dictionary<string, WeakReference<Asset>> loaded_ => World.Current.LoadedAssets;

    public static T? Load<T>(string name) where T : Asset => Load(name, typeof(T)) as T;

    /// <summary>Loads at once, on the calling thread; null when there is no such asset.</summary>
    public static Asset? Load(string name, Type type)
    {
        foreach (var path in Candidates(name))
        {
            var kind = AssetFiles.KindOf(path);
            if (!AssetFiles.MayGive(kind, type)) continue;
            var asset = Cached(path) ?? Remember(path, ReadAndDecode(path, kind));
            if (asset != null && type.IsInstanceOfType(asset)) return asset;
        }
        return null;
    }

    /// <summary>
    /// Decodes the bytes of a file named <paramref name="fileName"/> as a file of that name in the resource
    /// folder would be decoded (by extension: texture, sound clip, template, configuration or text); its
    /// references load from the resource folder. A damaged file gives null and one error line. Templates
    /// and configurations build objects: call it on the main thread.
    /// </summary>
    public static Asset? Decode(string fileName, byte[] bytes) => AssetFiles.Decode(fileName, AssetFiles.KindOf(fileName), bytes, LoadReference);

    /// <summary>Finds and reads the file on a worker thread; completes on the main thread of the current world.</summary>
    public static AssetRequest LoadAsync(string name, Type type)
    {
        var request = new AssetRequest();
        BackgroundWork.Run(World.Current, () => ReadFirst(name, type), (found, error) =>
        {
            if (error != null) Log.Error("[Assets] can't load {0}: {1}", name, error.Message);
            if (found.asset != null) request.Finish(Remember(found.path!, found.asset));
            else request.Finish(found.path == null ? null : Decoded(found.path, found.kind, found.bytes!, type));
        });
        return request;
    }

    /// <summary>
    /// Forgets every loaded asset that nothing references any more, so its memory can be reclaimed;
    /// the operation completes in the next frame.
    /// </summary>
    public static PendingOperation UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var loaded = loaded_;
        lock (loaded)
        {
            foreach (var (path, weak) in loaded.ToArray())
                if (!weak.TryGetTarget(out _)) loaded.Remove(path);
        }
        Bundle.ForgetUnusedAssets();
        var op = new PendingOperation();
        World.Current.Post(op.Complete);
        return op;
    }

    /// <summary>How many loaded assets are still remembered (alive or not yet collected).</summary>
    public static int RememberedCount
    {
        get
        {
            var loaded = loaded_;
            lock (loaded) return loaded.Count;
        }
    }

    /// <summary>The file of a built-in scene, "scenes/NAME.scene" in the resource folder, or null.</summary>
    internal static string? ScenePath(string name)
    {
        if (!IsSafeName(name) || name.Contains('/')) return null;
        string path = Path.Combine(Folders.Resources, "scenes", name + ".scene");
        return File.Exists(path) ? path : null;
    }

    /// <summary>A name relative to the folder that stays inside it.</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['\\', '*', '?', '\0']) >= 0 || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
            if (segment is "" or "." or "..") return false;
        return true;
    }

    /// <summary>Files named <paramref name="name"/>, with any one extension, in a fixed order.</summary>
    internal static List<string> Candidates(string name)
    {
        var result = new List<string>();
        if (!IsSafeName(name)) return result;
        string full = Path.Combine(Folders.Resources, name);
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileName(full);
        if (dir == null || !Directory.Exists(dir)) return result;
        if (File.Exists(full)) result.Add(full);
        var matches = Directory.EnumerateFiles(dir, stem + ".*")
            .Where(p => AssetFiles.StemOf(p) == stem)
            .Order(StringComparer.Ordinal);
        result.AddRange(matches);
        return result;
    }

    static (Asset? asset, string? path, AssetFiles.Kind kind, byte[]? bytes) ReadFirst(string name, Type type)
    {
        foreach (var path in Candidates(name))
        {
            var kind = AssetFiles.KindOf(path);
            if (!AssetFiles.MayGive(kind, type)) continue;
            var cached = Cached(path);
            if (cached != null && type.IsInstanceOfType(cached)) return (cached, path, kind, null);
            byte[] bytes = AssetReplacements.File(Path.GetFullPath(path)) ?? File.ReadAllBytes(path);
            if (AssetFiles.DecodesOnMainThread(kind)) return (null, path, kind, bytes);
            var asset = AssetFiles.Decode(path, kind, bytes, LoadReference);
            if (asset != null && type.IsInstanceOfType(asset)) return (asset, path, kind, null);
        }
        return (null, null, default, null);
    }

    static Asset? Decoded(string path, AssetFiles.Kind kind, byte[] bytes, Type type)
    {
        var asset = Cached(path) ?? AssetFiles.Decode(path, kind, bytes, LoadReference);
        Remember(path, asset);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    static Asset? ReadAndDecode(string path, AssetFiles.Kind kind)
    {
        byte[] bytes;
        try { bytes = AssetReplacements.File(Path.GetFullPath(path)) ?? File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Assets] can't read {0}: {1}", path, e.Message);
            return null;
        }
        return AssetFiles.Decode(path, kind, bytes, LoadReference);
    }

    /// <summary>A file's bytes as an asset load reads them (its replacement, else the disk); null when it can't be read.</summary>
    internal static byte[]? FileBytes(string path)
    {
        try { return AssetReplacements.File(Path.GetFullPath(path)) ?? File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Decodes bytes as the file at <paramref name="path"/> would be; null (logged) when damaged.</summary>
    internal static Asset? DecodeFile(string path, byte[] bytes) => AssetFiles.Decode(path, AssetFiles.KindOf(path), bytes, LoadReference);

    /// <summary>Every loaded asset still held, with its file.</summary>
    internal static List<(string Path, Asset Asset)> LiveAssets()
    {
        var live = new List<(string, Asset)>();
        var loaded = loaded_;
        lock (loaded)
            foreach (var (path, weak) in loaded)
                if (weak.TryGetTarget(out var asset)) live.Add((path, asset));
        return live;
    }

    static Asset? LoadReference(string name, Type type) => Load(name, type);

    internal static Asset? Cached(string path)
    {
        var loaded = loaded_;
        lock (loaded) return loaded.TryGetValue(path, out var weak) && weak.TryGetTarget(out var asset) ? asset : null;
    }

    internal static Asset? Remember(string path, Asset? asset)
    {
        if (asset == null) return null;
        var loaded = loaded_;
        lock (loaded) loaded[path] = new WeakReference<Asset>(asset);
        return asset;
    }
}
