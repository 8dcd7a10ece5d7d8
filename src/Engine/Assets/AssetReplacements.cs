using System.Collections.Concurrent;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Asset files whose content was replaced while the game runs (a developer's hot reload). From then on
/// a bundle member or a resource-folder file so replaced reads as its new bytes wherever it is read
/// (a bundle opened again after a scene switch included), and an asset already loaded from it takes the
/// new content in place where its kind allows (<see cref="Asset.ReplaceContent"/>), so whoever holds
/// it sees the change; otherwise the cache gives the newer asset to later loads. A file whose new bytes
/// do not decode changes nothing and is reported as any damaged file is: one error line. Replacements
/// last until <see cref="Clear"/> or the world's end; while there are none, a read costs one look into an empty map.
/// </summary>
public static class AssetReplacements
{
    /// <summary>One world's replacements (<see cref="World.Replacements"/>): bundle members by name, resource files by path.</summary>
    internal sealed class Records
    {
        internal readonly ConcurrentDictionary<string, byte[]> members_ = new(StringComparer.OrdinalIgnoreCase);
        internal readonly ConcurrentDictionary<string, byte[]> files_ = new(StringComparer.Ordinal);
    }

    // The current world's; a worker reading for a world inherits it as its current.
    static ConcurrentDictionary<string, byte[]> members_ => World.Current.Replacements.members_;
    static ConcurrentDictionary<string, byte[]> files_ => World.Current.Replacements.files_;

    /// <summary>What became of one loaded asset: changed in place, or replaced in the cache by a newer one.</summary>
    public readonly record struct Replaced(Asset Asset, bool InPlace);

    /// <summary>
    /// Replaces the member <paramref name="memberName"/> ("assets/resources/ui/panel.png") of every bundle
    /// that has it; the loaded assets it touched (taken from bundles still loaded or since unloaded) are
    /// added to <paramref name="replaced"/>. False (with one error line, nothing changed) when the bytes
    /// do not decode as that file.
    /// </summary>
    public static bool ReplaceMember(string memberName, byte[] bytes, List<Replaced> replaced)
    {
        var kind = AssetFiles.KindOf(memberName);
        var live = new List<(Bundle? Owner, Asset Asset)>();
        Bundle? reader = null;
        foreach (var bundle in Bundle.Loaded)
        {
            if (!bundle.HasMember(memberName)) continue;
            reader ??= bundle;
            if (bundle.Live(memberName) is { } asset) live.Add((bundle, asset));
        }
        foreach (var asset in Bundle.Released(memberName)) live.Add((null, asset));
        // One decoding serves every holder; its references load as a bundle that has the member loads them.
        // With none loaded, only the kinds that refer to nothing can be decoded faithfully.
        bool standalone = kind is AssetFiles.Kind.Texture or AssetFiles.Kind.Sound or AssetFiles.Kind.Text;
        Asset? newer = null;
        if (live.Count > 0 && (reader != null || standalone))
        {
            newer = reader != null ? reader.Decode(memberName, bytes) : AssetFiles.Decode(memberName, kind, bytes, static (_, _) => null);
            if (newer == null) return false;
        }
        else if (!AssetFiles.Check(memberName, kind, bytes)) return false;
        members_[memberName] = bytes;
        if (newer == null) return true;
        foreach (var (owner, asset) in live)
        {
            bool inPlace = asset.ReplaceContent(newer);
            if (!inPlace) owner?.Remember(memberName, newer);
            replaced.Add(new Replaced(inPlace ? asset : newer, inPlace));
        }
        return true;
    }

    /// <summary>As <see cref="ReplaceMember"/>, for the file <paramref name="relativePath"/> ("ui/panel.png") of the resource folder.</summary>
    public static bool ReplaceResourceFile(string relativePath, byte[] bytes, List<Replaced> replaced)
    {
        if (!ResourceFolder.IsSafeName(relativePath)) return false;
        string path = Path.GetFullPath(Path.Combine(Folders.Resources, relativePath));
        var kind = AssetFiles.KindOf(path);
        var live = ResourceFolder.Cached(path);
        Asset? newer = null;
        if (live != null) newer = ResourceFolder.DecodeFile(path, bytes);
        if (live != null ? newer == null : !AssetFiles.Check(path, kind, bytes)) return false;
        files_[path] = bytes;
        if (live == null || newer == null) return true;
        bool inPlace = live.ReplaceContent(newer);
        if (!inPlace) ResourceFolder.Remember(path, newer);
        replaced.Add(new Replaced(inPlace ? live : newer, inPlace));
        return true;
    }

    /// <summary>
    /// Decodes every loaded configuration asset again from its current bytes and lets it take the new
    /// content: after a template changed, configurations that refer to it hold its new tree.
    /// </summary>
    public static void RefreshConfigurations(List<Replaced> replaced)
    {
        foreach (var bundle in Bundle.Loaded)
            foreach (var (name, live) in bundle.LiveAssets())
            {
                if (AssetFiles.KindOf(name) != AssetFiles.Kind.Config || bundle.MemberBytes(name) is not { } bytes) continue;
                if (bundle.Decode(name, bytes) is { } newer && live.ReplaceContent(newer)) replaced.Add(new Replaced(live, true));
            }
        foreach (var (path, live) in ResourceFolder.LiveAssets())
        {
            if (AssetFiles.KindOf(path) != AssetFiles.Kind.Config || ResourceFolder.FileBytes(path) is not { } bytes) continue;
            if (ResourceFolder.DecodeFile(path, bytes) is { } newer && live.ReplaceContent(newer)) replaced.Add(new Replaced(live, true));
        }
    }

    /// <summary>Forgets every replacement: files read as they are on disk again (loaded assets keep what they took).</summary>
    public static void Clear()
    {
        members_.Clear();
        files_.Clear();
    }

    internal static byte[]? Member(string memberName) => members_ is { IsEmpty: false } members ? members.GetValueOrDefault(memberName) : null;

    internal static byte[]? File(string path) => files_ is { IsEmpty: false } files ? files.GetValueOrDefault(path) : null;
}
