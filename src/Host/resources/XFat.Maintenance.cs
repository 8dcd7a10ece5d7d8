using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;

namespace Tollmire.Host.Resources;

/// <summary>Changing, comparing, saving and deleting the index; used by code that builds or refreshes one.</summary>
public sealed partial class XFat
{
    /// <summary>Adds the entry to the table of its kind, leaving the fast index alone. A name already listed is an argument error.</summary>
    public void Add(Entry entry)
    {
        switch (entry)
        {
            case Scene s when s.type == EntryType.Scene: scenes_.Add(KeyOf(s), s); break;
            case File f when f.type == EntryType.File: files_.Add(KeyOf(f), f); break;
            case Pack p when p.type == EntryType.Pack: packs_.Add(KeyOf(p), p); break;
        }
    }

    /// <summary>Removes the entry's name from the table of its kind; the fast index keeps its records until the next load.</summary>
    public void Remove(Entry entry)
    {
        if (entry.name == null) return;
        switch (entry.Type())
        {
            case EntryType.Scene: scenes_.Remove(entry.name); break;
            case EntryType.File: files_.Remove(entry.name); break;
            case EntryType.Pack: packs_.Remove(entry.name); break;
        }
    }

    /// <summary>InScene when listed in <paramref name="cacheInScene"/>, else AllTime when in <paramref name="cacheAllTime"/>, else unchanged.</summary>
    public void SetupBundleCacheType(Entry entry, List<string>? cacheInScene, List<string>? cacheAllTime)
    {
        if (Lists(cacheInScene, entry.name)) entry.cacheType = CacheType.InScene;
        else if (Lists(cacheAllTime, entry.name)) entry.cacheType = CacheType.AllTime;
    }

    /// <summary>The package class of the first list that names the entry; unchanged when none does.</summary>
    public void SetupBundlePackageType(Entry entry, List<string>? packageCatrgory1, List<string>? packageCatrgory2, List<string>? packageCatrgory3)
    {
        if (Lists(packageCatrgory1, entry.name)) entry.packageType = PackageType.Package1;
        else if (Lists(packageCatrgory2, entry.name)) entry.packageType = PackageType.Package2;
        else if (Lists(packageCatrgory3, entry.name)) entry.packageType = PackageType.Package3;
    }

    /// <summary>
    /// Entries of <paramref name="newFat"/> that are new or changed: packs and files by checksum,
    /// scenes by bundle name. Packs first, then files, then scenes, each in array order.
    /// </summary>
    public Queue<EntryDiff> GenerateFatDiff(XFatInfo newFat)
    {
        var diffs = new Queue<EntryDiff>();
        foreach (var pack in newFat.packs ?? [])
        {
            if (pack?.name == null) continue;
            var local = GetPack(pack.name);
            if (local == null || local.checksum != pack.checksum) diffs.Enqueue(new EntryDiff { type = EntryType.Pack, local = local, remote = pack });
        }
        foreach (var file in newFat.files ?? [])
        {
            if (file?.name == null) continue;
            var local = GetFile(file.name);
            if (local == null || local.checksum != file.checksum) diffs.Enqueue(new EntryDiff { type = EntryType.File, local = local, remote = file });
        }
        foreach (var scene in newFat.scenes ?? [])
        {
            if (scene?.name == null) continue;
            var local = GetScene(scene.name);
            if (local == null || !string.Equals(local.bundle, scene.bundle, StringComparison.Ordinal))
                diffs.Enqueue(new EntryDiff { type = EntryType.Scene, local = local, remote = scene });
        }
        return diffs;
    }

    /// <summary>The three tables in their stored form.</summary>
    public XFatInfo ToInfo() => new()
    {
        packs = [.. packs_.Values],
        files = [.. files_.Values],
        scenes = [.. scenes_.Values],
    };

    /// <summary>
    /// Writes the index to <paramref name="path"/> ("fat" in the data folder when empty).
    /// The old file is replaced only once the new text is written whole; failures reach the caller.
    /// </summary>
    public void Save(string? path, bool pretty)
    {
        if (string.IsNullOrEmpty(path)) path = Path.Combine(Folders.Data, name);
        StoredJson.WriteFileSafely(path, ToInfo().ToJson(pretty));
    }

    /// <summary>Deletes "fat" in the data folder if there is one; the index in memory stays.</summary>
    public void DeleteLocal()
    {
        string path = Path.Combine(Folders.Data, name);
        try
        {
            if (System.IO.File.Exists(path)) System.IO.File.Delete(path);
        }
        finally
        {
            Log.Info("[XFat.DeleteLocal] {0}", path);
        }
    }

    /// <summary>A local file URL: "file:///" and the path on Windows, "file://" and the path elsewhere.</summary>
    public static string GetLocalFileUrl(string path) =>
        (World.Current.Platform == Engine.Platform.Windows ? "file:///" : "file://") + path;

    static bool Lists(List<string>? names, string? name) => name != null && names != null && names.Contains(name, StringComparer.Ordinal);
}
