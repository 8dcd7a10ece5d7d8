using System.IO.Compression;
using System.Security.Cryptography;
using Tollmire.Engine;
using Tollmire.Host.Resources;
using Tollmire.Host.Util;

namespace Tollmire.ContentBuild;

/// <summary>
/// What a new build changes against an older one, written in the data folder's layout: every script of
/// the new build that differs ("files/MD5") and every bundle whose file differs ("bundle/NAME"), and
/// the new build's index "fat" with those entries placed in the data folder (location Data). An update
/// served to players also gets the version file (<see cref="ContentUpdate.VersionFile"/>): the content
/// version and the size, MD5 and SHA-256 of the index and of every file written, and beside it the
/// studio's signature of its exact bytes (<see cref="UpdateSignature.SignatureFile"/>).
/// Loose files of the resource and package folders are read from the installed game, never from the
/// data folder, so a change to one cannot travel this way: it is named in <see cref="UpdateSummary.LeftOut"/>.
/// </summary>
public static class UpdateWriter
{
    /// <summary>
    /// Compares the build in <paramref name="newBuild"/> with the one in <paramref name="oldBuild"/>
    /// (each a folder with resources/ and package/) and writes the changes into <paramref name="target"/>;
    /// with a <paramref name="version"/> the version file too, signed with <paramref name="signingKey"/>.
    /// The index is written last, so a data folder never lists a file that is not there yet.
    /// </summary>
    public static UpdateSummary Write(string newBuild, string oldBuild, string target, int? version, ECDsa? signingKey)
    {
        var oldFat = ReadIndex(oldBuild);
        var newFat = ReadIndex(newBuild);
        var summary = new UpdateSummary();
        var written = new List<ContentUpdate.ManifestFile>();
        foreach (var (fileName, bytes) in ChangedScripts(newBuild, oldBuild))
        {
            written.Add(Copy(bytes, fileName, target));
            newFat.files!.RemoveAll(f => f.name == fileName);
            newFat.files.Add(new XFat.File { name = fileName, location = XFat.Location.Data, checksum = GUtility.CrcHash(bytes), size = (uint)bytes.Length });
            summary.Scripts.Add(fileName);
        }
        foreach (var pack in newFat.packs!.Where(p => p.location == XFat.Location.Streaming))
        {
            var old = oldFat.packs!.FirstOrDefault(p => p.name == pack.name);
            if (old != null && old.checksum == pack.checksum && old.size == pack.size) continue;
            string source = BundlePath(newBuild, pack);
            written.Add(Copy(File.ReadAllBytes(source), AssetBundleManager.BundlePrefix + "/" + pack.name, target));
            CountChangedMembers(source, old == null ? null : BundlePath(oldBuild, old), summary.Kinds);
            pack.location = XFat.Location.Data;
            summary.Bundles.Add(pack.name!);
        }
        foreach (var file in newFat.files!.Where(f => f.location != XFat.Location.Data))
        {
            var old = oldFat.files!.FirstOrDefault(f => f.name == file.name);
            if (old == null || old.checksum != file.checksum || old.location != file.location)
                summary.LeftOut.Add((file.location == XFat.Location.Resource ? "resources/" : "package/") + file.name);
        }
        byte[] index = System.Text.Encoding.ASCII.GetBytes(newFat.ToJson(pretty: false));
        if (version is int v)
        {
            var indexFile = Copy(index, XFat.name, target);
            byte[] versionFile = System.Text.Encoding.ASCII.GetBytes(new ContentUpdate.Manifest(v, indexFile, written).ToJson());
            WriteFile(Path.Combine(target, ContentUpdate.VersionFile), versionFile);
            if (signingKey != null)
                File.WriteAllText(Path.Combine(target, UpdateSignature.SignatureFile), UpdateKeys.Sign(versionFile, signingKey));
        }
        else
        {
            WriteFile(Path.Combine(target, XFat.name), index);
        }
        summary.Bytes = written.Sum(w => w.size);
        return summary;
    }

    /// <summary>The scripts of the new build's resource folder that the old one lacks or has with other bytes.</summary>
    static IEnumerable<(string fileName, byte[] bytes)> ChangedScripts(string newBuild, string oldBuild)
    {
        string dir = Path.Combine(newBuild, "resources", "files");
        if (!Directory.Exists(dir)) yield break;
        foreach (var path in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            string fileName = "files/" + Path.GetFileName(path);
            byte[] bytes = File.ReadAllBytes(path);
            string old = Path.Combine(oldBuild, "resources", fileName);
            if (File.Exists(old) && File.ReadAllBytes(old).AsSpan().SequenceEqual(bytes)) continue;
            yield return (fileName, bytes);
        }
    }

    static XFat.XFatInfo ReadIndex(string build)
    {
        string path = Path.Combine(build, "resources", XFat.name);
        return XFat.XFatInfo.Parse(File.Exists(path) ? File.ReadAllText(path) : "") ??
               throw new InvalidOperationException($"no built index at {path}; build the content first");
    }

    static string BundlePath(string build, XFat.Pack pack) =>
        Path.Combine(build, "package", AssetBundleManager.BundlePrefix, pack.name!);

    /// <summary>Adds the kinds of the members that differ between two bundle files (every member when there is no old one).</summary>
    static void CountChangedMembers(string newBundle, string? oldBundle, SortedDictionary<string, int> kinds)
    {
        var old = oldBundle != null && File.Exists(oldBundle) ? Members(oldBundle) : [];
        foreach (var (name, stamp) in Members(newBundle))
        {
            if (old.TryGetValue(name, out var was) && was == stamp) continue;
            string kind = KindOf(name);
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        }
    }

    static Dictionary<string, (uint crc, long length)> Members(string bundle)
    {
        using var zip = ZipFile.OpenRead(bundle);
        return zip.Entries.ToDictionary(e => e.FullName, e => (e.Crc32, e.Length), StringComparer.Ordinal);
    }

    /// <summary>The content kind of a bundle member, by its extension.</summary>
    public static string KindOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".template" => "template",
        ".asset" => "configuration",
        ".scene" => "scene",
        ".png" or ".jpg" or ".jpeg" or ".tga" or ".bmp" => "texture",
        ".wav" or ".ogg" => "sound",
        _ => "other file",
    };

    static ContentUpdate.ManifestFile Copy(byte[] bytes, string name, string target)
    {
        WriteFile(Path.Combine(target, name), bytes);
        return new ContentUpdate.ManifestFile(name, bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)), Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>What an update or overlay carries: the script files, the bundles, the kinds of bundle members that changed, and what it had to leave out.</summary>
public sealed class UpdateSummary
{
    public List<string> Scripts { get; } = [];
    public List<string> Bundles { get; } = [];
    public SortedDictionary<string, int> Kinds { get; } = new(StringComparer.Ordinal);
    public List<string> LeftOut { get; } = [];
    public long Bytes { get; set; }

    /// <summary>"1 script, 1 template, 1 texture in the bundles battle, ui", or "nothing changed".</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (Scripts.Count > 0) parts.Add(Count(Scripts.Count, "script"));
        parts.AddRange(Kinds.Select(k => Count(k.Value, k.Key)));
        if (parts.Count == 0 && Bundles.Count == 0) return "nothing changed";
        string text = string.Join(", ", parts);
        if (Bundles.Count > 0) text += (text.Length > 0 ? " in the " : "the ") + (Bundles.Count == 1 ? "bundle " : "bundles ") + string.Join(", ", Bundles);
        return text;
    }

    static string Count(int n, string what) => n + " " + what + (n == 1 ? "" : "s");
}
