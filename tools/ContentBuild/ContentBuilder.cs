using System.IO.Compression;
using Tollmire.Engine;
using Tollmire.Host;

namespace Tollmire.ContentBuild;

/// <summary>
/// Turns the source content into what the player reads:
/// <code>
/// content/scripts/**.lua          → resources/files/MD5  (MD5 of the module name with "." and "/" as "+")
/// content/resources/**            → resources/**          (loose files of location Resource)
/// content/package/**              → package/**            (loose files of location Streaming)
/// content/bundles/PACK/**         → package/bundle/PACK   (a zip archive, members under "assets/resources/")
/// content/bundles/PACK/pack.json  → { "dependencies": ["other"] }  (bundles live in the package: location Streaming)
/// content/Assets/Editor/Bundle/BundleExtraInfo.txt, .../BundleExtraPackageInfo → cache and package classes
/// </code>
/// and the index "fat" in resources/, listing every pack with its members and dependencies, every loose
/// file and every scene found in the bundles, with CRC-32 checksums and sizes. Scripts are not listed:
/// listed scripts are read from the writable data folder, which is what an overlay is for. Resource
/// paths are written in lower case, the form the loaders look names up in.
/// </summary>
public sealed class ContentBuilder
{
    readonly string contentDir;
    readonly string outDir;

    /// <summary>The build of <paramref name="contentDir"/> into <paramref name="outDir"/>; the two folders must not overlap, since a build empties its output.</summary>
    public ContentBuilder(string contentDir, string outDir)
    {
        this.contentDir = Path.GetFullPath(contentDir);
        this.outDir = Path.GetFullPath(outDir);
        if (Overlap(this.contentDir, this.outDir))
            throw new InvalidOperationException($"the output folder {this.outDir} overlaps the content folder {this.contentDir}; a build would delete its own sources");
    }

    static bool Overlap(string a, string b) => Within(a, b) || Within(b, a);

    static bool Within(string path, string folder) =>
        (path.TrimEnd('/', '\\') + "/").StartsWith(folder.TrimEnd('/', '\\') + "/", StringComparison.Ordinal);

    static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public string ResourcesDir => Path.Combine(outDir, "resources");
    public string PackageDir => Path.Combine(outDir, "package");

    public XFat.XFatInfo Build()
    {
        var fat = new XFat.XFatInfo();
        fat.Init();
        // Start clean so that content removed from the source does not linger in the output.
        foreach (var dir in new[] { ResourcesDir, PackageDir })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        WriteScripts(ResourcesDir);
        CopyLoose(Path.Combine(contentDir, "resources"), ResourcesDir, XFat.Location.Resource, fat);
        CopyLoose(Path.Combine(contentDir, "package"), PackageDir, XFat.Location.Streaming, fat);
        BuildBundles(fat);
        Directory.CreateDirectory(ResourcesDir);
        File.WriteAllText(Path.Combine(ResourcesDir, XFat.name), fat.ToJson(pretty: false));
        return fat;
    }

    /// <summary>
    /// Writes the scripts that differ from the built resource folder into <paramref name="overlayDir"/>
    /// (a writable data folder): "files/MD5" for each, and a "fat" that is the built index plus those
    /// scripts as loose files of location Data. Returns the changed module names.
    /// </summary>
    public List<string> WriteOverlay(string overlayDir)
    {
        string baseFat = Path.Combine(ResourcesDir, XFat.name);
        var fat = XFat.XFatInfo.Parse(File.Exists(baseFat) ? File.ReadAllText(baseFat) : "") ??
                  throw new InvalidOperationException($"no built index at {baseFat}; build the content first");
        var changed = new List<string>();
        foreach (var (module, source) in Scripts())
        {
            string fileName = Game.ScriptFileName(module);
            byte[] bytes = File.ReadAllBytes(source);
            string built = Path.Combine(ResourcesDir, fileName);
            if (File.Exists(built) && File.ReadAllBytes(built).AsSpan().SequenceEqual(bytes)) continue;
            WriteFile(Path.Combine(overlayDir, fileName), bytes);
            fat.files!.RemoveAll(f => f.name == fileName);
            fat.files.Add(new XFat.File { name = fileName, location = XFat.Location.Data, checksum = GUtility.CrcHash(bytes), size = (uint)bytes.Length });
            changed.Add(module);
        }
        WriteFile(Path.Combine(overlayDir, XFat.name), System.Text.Encoding.ASCII.GetBytes(fat.ToJson(pretty: false)));
        return changed;
    }

    IEnumerable<(string module, string path)> Scripts()
    {
        string dir = Path.Combine(contentDir, "scripts");
        if (!Directory.Exists(dir)) yield break;
        foreach (var path in Files(dir).Where(p => p.EndsWith(".lua", StringComparison.Ordinal)))
            yield return (Relative(dir, path)[..^4], path);
    }

    void WriteScripts(string resourcesDir)
    {
        foreach (var (module, path) in Scripts())
            WriteFile(Path.Combine(resourcesDir, Game.ScriptFileName(module)), File.ReadAllBytes(path));
    }

    static void CopyLoose(string from, string to, XFat.Location location, XFat.XFatInfo fat)
    {
        if (!Directory.Exists(from)) return;
        foreach (var path in Files(from))
        {
            var (name, bytes) = ReadContent(Relative(from, path).ToLowerInvariant(), path);
            WriteFile(Path.Combine(to, name), bytes);
            fat.files!.Add(new XFat.File { name = name, location = location, checksum = GUtility.CrcHash(bytes), size = (uint)bytes.Length });
        }
    }

    void BuildBundles(XFat.XFatInfo fat)
    {
        string root = Path.Combine(contentDir, "bundles");
        if (!Directory.Exists(root)) return;
        var cacheInfo = ReadExtra(BundleExtraInfoUtils.BundleExtraCacheInfoPath, BundleExtraCacheInfo.Parse) ?? new BundleExtraCacheInfo();
        var packageInfo = ReadExtra(BundleExtraInfoUtils.BundleExtraPackageInfoPath, BundleExtraPackageInfo.Parse) ?? new BundleExtraPackageInfo();
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string packName = Path.GetFileName(dir).ToLowerInvariant();
            var dependencies = PackSettings.AllDependencies(packName, name => PackSettings.Read(Path.Combine(root, name, PackSettings.FileName)));
            var members = Files(dir).Where(p => Path.GetFileName(p) != PackSettings.FileName)
                .Select(p => (name: BuiltName(Relative(dir, p).ToLowerInvariant()), path: p)).ToList();
            string bundlePath = Path.Combine(PackageDir, AssetBundleManager.BundlePrefix, packName);
            WriteZip(bundlePath, members);
            byte[] bytes = File.ReadAllBytes(bundlePath);
            var pack = new XFat.Pack
            {
                name = packName, location = XFat.Location.Streaming, files = [.. members.Select(m => m.name)],
                dependencies = dependencies, checksum = GUtility.CrcHash(bytes), size = (uint)bytes.Length,
                compressionType = XFat.CompressionType.Zip,
            };
            XFat.Instance.SetupBundleCacheType(pack, BundleExtraInfoUtils.ArrayToList(cacheInfo.CacheInScene), BundleExtraInfoUtils.ArrayToList(cacheInfo.CacheAllTime));
            XFat.Instance.SetupBundlePackageType(pack, BundleExtraInfoUtils.ArrayToList(packageInfo.PackgesCategory1),
                BundleExtraInfoUtils.ArrayToList(packageInfo.PackgesCategory2), BundleExtraInfoUtils.ArrayToList(packageInfo.PackgesCategory3));
            fat.packs!.Add(pack);
            foreach (var (name, _) in members.Where(m => m.name.EndsWith(".scene", StringComparison.Ordinal)))
                fat.scenes!.Add(new XFat.Scene { name = Path.GetFileNameWithoutExtension(name), bundle = packName, location = XFat.Location.Streaming });
        }
    }

    delegate T? ListsParser<T>(string text, out string? error);

    /// <summary>The lists of a bundle extra info file, or null when there is none; a damaged file fails the build, naming the file and the place.</summary>
    T? ReadExtra<T>(string relativePath, ListsParser<T> parse) where T : class
    {
        string path = Path.Combine(contentDir, relativePath);
        if (!File.Exists(path)) return null;
        return parse(File.ReadAllText(path), out string? error) ?? throw new InvalidDataException($"{path}: {error}");
    }

    /// <summary>A zip archive with fixed times and member order, so unchanged content gives the same bytes and checksum.</summary>
    static void WriteZip(string path, List<(string name, string path)> members)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = new FileStream(path, FileMode.Create);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, source) in members)
        {
            var entry = zip.CreateEntry(AssetBundleManager.assetBasePath + "/" + name, CompressionLevel.Optimal);
            entry.LastWriteTime = FixedTime;
            using var s = entry.Open();
            s.Write(ReadContent(name, source).bytes);
        }
    }

    /// <summary>A content file as it is shipped (<see cref="ContentFiles"/>): its name and bytes.</summary>
    static (string name, byte[] bytes) ReadContent(string name, string path) => (BuiltName(name), ContentFiles.Built(path));

    static string BuiltName(string name) => ContentFiles.BuiltName(name);

    static IEnumerable<string> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
