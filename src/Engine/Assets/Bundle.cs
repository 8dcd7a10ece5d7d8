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
/// <remarks>
/// Opening reads only the archive's directory; a member is unpacked when it is asked for, and only
/// then, so a bundle costs the memory of the members taken from it. A member that states more than
/// <see cref="MemberSizeLimit"/> bytes, or whose data is not as long as it states or fails its CRC,
/// gives nothing and one error line. The archive stays open while the bundle is loaded; reads of it take turns.
/// A member replaced while the game runs (<see cref="AssetReplacements"/>) reads as its new bytes.
/// </remarks>
public sealed class Bundle
{
    public const string AssetRoot = "assets/resources/";

    /// <summary>The default of <see cref="MemberSizeLimit"/>: 256 MiB.</summary>
    public const long DefaultMemberSizeLimit = 256L << 20;

    /// <summary>The largest member, in unpacked bytes, that a bundle gives; larger ones fail with a log line.</summary>
    public static long MemberSizeLimit
    {
        get => memberSizeLimit_.Value ?? DefaultMemberSizeLimit;
        set => memberSizeLimit_.Value = value;
    }

    // A setting of the player's, held for its flow of work as the folders are.
    static readonly AsyncLocal<long?> memberSizeLimit_ = new();

    /// <summary>One world's bundles (<see cref="World.Bundles"/>): those loaded, and the assets of those unloaded.</summary>
    internal sealed class Records
    {
        internal readonly List<Bundle> loaded_ = [];
        internal readonly object gate_ = new();
        // Assets taken from bundles since unloaded, by member name: still usable, and still replaceable.
        internal readonly Dictionary<string, List<WeakReference<Asset>>> released_ = new(StringComparer.OrdinalIgnoreCase);
    }

    readonly Records records_;

    readonly object archiveGate_ = new();
    readonly ZipArchive archive_;
    readonly Dictionary<string, ZipArchiveEntry> members_;
    readonly Dictionary<string, List<string>> byStem_ = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, string> scenes_ = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, WeakReference<Asset>> assets_ = new(StringComparer.OrdinalIgnoreCase);

    Bundle(Records records, string path, ZipArchive archive, Dictionary<string, ZipArchiveEntry> members)
    {
        records_ = records;
        Path = path;
        archive_ = archive;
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
    public IEnumerable<string> MemberNames
    {
        get { lock (archiveGate_) return [.. members_.Keys]; }
    }

    public IEnumerable<string> SceneNames
    {
        get { lock (archiveGate_) return [.. scenes_.Keys]; }
    }

    /// <summary>Bundles of the current world loaded and not unloaded, oldest first.</summary>
    public static IReadOnlyList<Bundle> Loaded => LoadedIn(World.Current);

    /// <summary>Bundles of <paramref name="world"/> loaded and not unloaded, oldest first.</summary>
    public static IReadOnlyList<Bundle> LoadedIn(World world)
    {
        var records = world.Bundles;
        lock (records.gate_) return [.. records.loaded_];
    }

    /// <summary>Opens the file and reads its directory on a worker thread; <see cref="BundleRequest.Bundle"/> is null when that fails.</summary>
    public static BundleRequest OpenAsync(string path)
    {
        var request = new BundleRequest();
        var world = World.Current;
        BackgroundWork.Run(world, () => OpenArchive(path), (opened, error) =>
        {
            if (error != null || opened.archive == null)
            {
                Log.Warning("[Bundle] can't open {0}: {1}", path, error?.Message ?? "no archive");
                request.Finish(null);
                return;
            }
            var records = world.Bundles;
            var bundle = new Bundle(records, path, opened.archive, opened.members!);
            lock (records.gate_) records.loaded_.Add(bundle);
            request.Finish(bundle);
        });
        return request;
    }

    /// <summary>Loads the member named <paramref name="memberName"/> whatever its type; null when there is none.</summary>
    public AssetRequest LoadMemberAsync(string memberName)
    {
        var cached = IsLoaded ? Cached(memberName) : null;
        if (cached != null || !IsLoaded || !members_.ContainsKey(memberName)) return AssetRequest.Done(cached);
        var request = new AssetRequest();
        var kind = AssetFiles.KindOf(memberName);
        string source = Path + ":" + memberName;
        if (AssetFiles.DecodesOnMainThread(kind))
        {
            BackgroundWork.Run(World.Current, () => MemberBytes(memberName), (bytes, _) =>
                request.Finish(bytes == null ? null : Remember(memberName, AssetFiles.Decode(source, kind, bytes, LoadReference))));
            return request;
        }
        BackgroundWork.Run(World.Current, () =>
        {
            var bytes = MemberBytes(memberName);
            return bytes == null ? null : AssetFiles.Decode(source, kind, bytes, LoadReference);
        }, (asset, error) => request.Finish(error == null ? Remember(memberName, asset) : null));
        return request;
    }

    /// <summary>The scene member of this name (file name without extension), or null.</summary>
    public string? FindScene(string sceneName)
    {
        lock (archiveGate_) return IsLoaded ? scenes_.GetValueOrDefault(sceneName) : null;
    }

    internal bool HasMember(string memberName)
    {
        lock (archiveGate_) return IsLoaded && members_.ContainsKey(memberName);
    }

    /// <summary>Assets of that member taken from bundles since unloaded and still held.</summary>
    internal static List<Asset> Released(string memberName)
    {
        var alive = new List<Asset>();
        var records = World.Current.Bundles;
        lock (records.gate_)
        {
            if (!records.released_.TryGetValue(memberName, out var list)) return alive;
            list.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var weak in list)
                if (weak.TryGetTarget(out var asset)) alive.Add(asset);
            if (list.Count == 0) records.released_.Remove(memberName);
        }
        return alive;
    }

    /// <summary>The asset of a member that is loaded and still held, if any.</summary>
    internal Asset? Live(string memberName) => IsLoaded ? Cached(memberName) : null;

    /// <summary>Every member asset still held, with its member name.</summary>
    internal List<(string Name, Asset Asset)> LiveAssets()
    {
        var live = new List<(string, Asset)>();
        lock (archiveGate_)
            foreach (var (name, weak) in assets_)
                if (weak.TryGetTarget(out var asset)) live.Add((name, asset));
        return live;
    }

    /// <summary>Decodes bytes as this bundle's member of that name would be (its references load as the bundle's do); null (logged) when damaged.</summary>
    internal Asset? Decode(string memberName, byte[] bytes) =>
        AssetFiles.Decode(Path + ":" + memberName, AssetFiles.KindOf(memberName), bytes, LoadReference);

    /// <summary>
    /// The unpacked bytes of a member; null (with an error line for a bad member) when there is no such
    /// member, the bundle is unloaded, the member is over <see cref="MemberSizeLimit"/> or its data is
    /// damaged. Any thread; reads of one archive take turns.
    /// </summary>
    internal byte[]? MemberBytes(string memberName)
    {
        lock (archiveGate_)
        {
            if (!IsLoaded || !members_.TryGetValue(memberName, out var entry)) return null;
            if (AssetReplacements.Member(memberName) is { } replaced) return replaced;
            long limit = MemberSizeLimit;
            if (entry.Length > limit)
            {
                Log.Error("[Bundle] {0}: member {1} states {2} bytes, over the limit of {3}", Path, memberName, entry.Length, limit);
                return null;
            }
            try { return ReadExactly(entry); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Error("[Bundle] {0}: member {1} is damaged: {2}", Path, memberName, e.Message);
                return null;
            }
        }
    }

    /// <summary>The member's data, which must be as long as the archive states and match its CRC.</summary>
    static byte[] ReadExactly(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var input = entry.Open();
        int read = input.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length) throw new InvalidDataException($"its data ends after {read} of {bytes.Length} bytes");
        // The zip reader stops at the stated size, so data cut short by a wrong size shows in the CRC.
        if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32) throw new InvalidDataException("its data does not match its CRC");
        return bytes;
    }

    /// <summary>Releases the archive. Assets taken from it stay usable; it can no longer give new ones.</summary>
    public void Unload()
    {
        List<(string, WeakReference<Asset>)> taken;
        lock (archiveGate_)
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            archive_.Dispose();
            members_.Clear();
            byStem_.Clear();
            scenes_.Clear();
            taken = [.. assets_.Select(a => (a.Key, a.Value))];
            assets_.Clear();
        }
        lock (records_.gate_)
        {
            records_.loaded_.Remove(this);
            foreach (var (name, weak) in taken)
            {
                if (!weak.TryGetTarget(out _)) continue;
                if (!records_.released_.TryGetValue(name, out var list)) records_.released_[name] = list = [];
                list.RemoveAll(w => !w.TryGetTarget(out _));
                list.Add(weak);
            }
        }
    }

    /// <summary>
    /// An asset referred to by resource path from inside this bundle: its own member first, then a member
    /// of another loaded bundle (a bundle's dependencies are loaded before it), else the resource folder.
    /// </summary>
    internal Asset? LoadReference(string path, Type type)
    {
        var own = Member(path, type);
        if (own != null) return own;
        foreach (var other in Loaded)
        {
            if (other == this) continue;
            var found = other.Member(path, type);
            if (found != null) return found;
        }
        return ResourceFolder.Load(path, type);
    }

    Asset? Member(string path, Type type)
    {
        string[] names;
        lock (archiveGate_)
        {
            if (!IsLoaded || !byStem_.TryGetValue(AssetRoot + path, out var listed)) return null;
            names = [.. listed];
        }
        foreach (var name in names)
        {
            var kind = AssetFiles.KindOf(name);
            if (!AssetFiles.MayGive(kind, type)) continue;
            var asset = Cached(name);
            if (asset == null)
            {
                var bytes = MemberBytes(name);
                if (bytes != null) asset = Remember(name, AssetFiles.Decode(Path + ":" + name, kind, bytes, LoadReference));
            }
            if (asset != null && type.IsInstanceOfType(asset)) return asset;
        }
        return null;
    }

    internal static void ForgetUnusedAssets()
    {
        var records = World.Current.Bundles;
        lock (records.gate_)
            foreach (var (name, list) in records.released_.ToArray())
                if (list.RemoveAll(w => !w.TryGetTarget(out _)) >= 0 && list.Count == 0) records.released_.Remove(name);
        foreach (var bundle in Loaded)
            lock (bundle.archiveGate_)
                foreach (var (name, weak) in bundle.assets_.ToArray())
                    if (!weak.TryGetTarget(out _)) bundle.assets_.Remove(name);
    }

    /// <summary>The open archive and its members by name; only the archive's directory is read.</summary>
    static (ZipArchive? archive, Dictionary<string, ZipArchiveEntry>? members) OpenArchive(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no such file", path);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var members = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                members[entry.FullName.Replace('\\', '/')] = entry;
            }
            return (zip, members);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    Asset? Cached(string name)
    {
        lock (archiveGate_) return assets_.TryGetValue(name, out var weak) && weak.TryGetTarget(out var asset) ? asset : null;
    }

    internal Asset? Remember(string name, Asset? asset)
    {
        lock (archiveGate_)
            if (asset != null && IsLoaded) assets_[name] = new WeakReference<Asset>(asset);
        return asset;
    }

    public override string ToString() => $"Bundle ({Path})";
}
