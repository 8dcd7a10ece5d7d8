using System.IO.Compression;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Assets;

/// <summary>
/// A loaded bundle file: a zip archive whose members are named by resource path under
/// "assets/resources/", such as "assets/resources/ui/panel.png" (member names compare without
/// letter case). Members decode by extension as in the resource folder; ".scene" members are scenes
/// that <see cref="Scenes.LoadAsync"/> finds by file name while the bundle is loaded. Unloading a
/// bundle releases the archive; assets already taken from it stay usable.
/// </summary>
public sealed class Bundle
{
    public const string AssetRoot = "assets/resources/";

    static readonly List<Bundle> loaded_ = [];

    readonly Dictionary<string, byte[]> members_;
    readonly Dictionary<string, List<string>> byStem_ = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, string> scenes_ = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, WeakReference<Asset>> assets_ = new(StringComparer.OrdinalIgnoreCase);

    Bundle(string path, Dictionary<string, byte[]> members)
    {
        Path = path;
        members_ = members;
        foreach (var name in members.Keys.Order(StringComparer.Ordinal))
        {
            string stem = AssetFiles.WithoutExtension(name);
            if (!byStem_.TryGetValue(stem, out var list)) byStem_[stem] = list = [];
            list.Add(name);
            if (AssetFiles.KindOf(name) == AssetFiles.Kind.Scene) scenes_.TryAdd(AssetFiles.StemOf(name), name);
        }
    }

    public string Path { get; }
    public bool IsLoaded { get; private set; } = true;
    public IEnumerable<string> MemberNames => members_.Keys;
    public IEnumerable<string> SceneNames => scenes_.Keys;

    /// <summary>Bundles loaded and not unloaded, oldest first.</summary>
    public static IReadOnlyList<Bundle> Loaded => loaded_;

    /// <summary>Reads and opens the file on a worker thread; <see cref="BundleRequest.Bundle"/> is null when that fails.</summary>
    public static BundleRequest OpenAsync(string path)
    {
        var request = new BundleRequest();
        BackgroundWork.Run(World.Current, () => ReadArchive(path), (members, error) =>
        {
            if (error != null || members == null)
            {
                Log.Warning("[Bundle] can't open {0}: {1}", path, error?.Message ?? "no archive");
                request.Finish(null);
                return;
            }
            var bundle = new Bundle(path, members);
            loaded_.Add(bundle);
            request.Finish(bundle);
        });
        return request;
    }

    /// <summary>Loads the member named <paramref name="memberName"/> whatever its type; null when there is none.</summary>
    public AssetRequest LoadMemberAsync(string memberName)
    {
        var cached = IsLoaded ? Cached(memberName) : null;
        if (cached != null || !IsLoaded || !members_.TryGetValue(memberName, out var bytes)) return AssetRequest.Done(cached);
        var request = new AssetRequest();
        var kind = AssetFiles.KindOf(memberName);
        if (AssetFiles.DecodesOnMainThread(kind))
        {
            World.Current.Post(() => request.Finish(Remember(memberName, AssetFiles.Decode(Path + ":" + memberName, kind, bytes, LoadReference))));
            return request;
        }
        BackgroundWork.Run(World.Current, () => AssetFiles.Decode(Path + ":" + memberName, kind, bytes, LoadReference),
            (asset, error) => request.Finish(error == null ? Remember(memberName, asset) : null));
        return request;
    }

    /// <summary>The scene member of this name (file name without extension), or null.</summary>
    public string? FindScene(string sceneName) => IsLoaded ? scenes_.GetValueOrDefault(sceneName) : null;

    internal byte[]? MemberBytes(string memberName) => members_.GetValueOrDefault(memberName);

    /// <summary>Releases the archive. Assets taken from it stay usable; it can no longer give new ones.</summary>
    public void Unload()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        loaded_.Remove(this);
        members_.Clear();
        byStem_.Clear();
        scenes_.Clear();
        assets_.Clear();
    }

    /// <summary>
    /// An asset referred to by resource path from inside this bundle: its own member first, then a member
    /// of another loaded bundle (a bundle's dependencies are loaded before it), else the resource folder.
    /// </summary>
    internal Asset? LoadReference(string path, Type type)
    {
        var own = Member(path, type);
        if (own != null) return own;
        foreach (var other in loaded_)
        {
            if (other == this) continue;
            var found = other.Member(path, type);
            if (found != null) return found;
        }
        return ResourceFolder.Load(path, type);
    }

    Asset? Member(string path, Type type)
    {
        if (!IsLoaded || !byStem_.TryGetValue(AssetRoot + path, out var names)) return null;
        foreach (var name in names)
        {
            var kind = AssetFiles.KindOf(name);
            if (!AssetFiles.MayGive(kind, type)) continue;
            var asset = Cached(name) ?? Remember(name, AssetFiles.Decode(Path + ":" + name, kind, members_[name], LoadReference));
            if (asset != null && type.IsInstanceOfType(asset)) return asset;
        }
        return null;
    }

    internal static void ForgetUnusedAssets()
    {
        foreach (var bundle in loaded_)
            foreach (var (name, weak) in bundle.assets_.ToArray())
                if (!weak.TryGetTarget(out _)) bundle.assets_.Remove(name);
    }

    static Dictionary<string, byte[]>? ReadArchive(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no such file", path);
        using var stream = new MemoryStream(File.ReadAllBytes(path));
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        var members = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            using var input = entry.Open();
            var bytes = new byte[entry.Length];
            input.ReadExactly(bytes);
            members[entry.FullName.Replace('\\', '/')] = bytes;
        }
        return members;
    }

    Asset? Cached(string name) => assets_.TryGetValue(name, out var weak) && weak.TryGetTarget(out var asset) ? asset : null;

    Asset? Remember(string name, Asset? asset)
    {
        if (asset != null && IsLoaded) assets_[name] = new WeakReference<Asset>(asset);
        return asset;
    }

    public override string ToString() => $"Bundle ({Path})";
}
