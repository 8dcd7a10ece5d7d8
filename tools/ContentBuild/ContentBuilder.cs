using System.IO.Compression;
using System.Security.Cryptography;
using Tollmire.Engine;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Host.Util;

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
/// file and every scene found in the bundles, with CRC-32 checksums and sizes, and the version file
/// "version" beside it (the content version, which updates count up from). A public update key in
/// content/package ("update-public.pem", <see cref="UpdateSignature"/>) ships like any loose file of the
/// package folder; the build fails when that file is not a P-256 public key. Scripts are not listed:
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

    /// <summary>The content version written into the build's version file (resources/version).</summary>
    public int Version { get; init; } = 1;

    public string ResourcesDir => Path.Combine(outDir, "resources");
    public string PackageDir => Path.Combine(outDir, "package");

    public XFat.XFatInfo Build()
    {
        var fat = new XFat.XFatInfo();
        fat.Init();
        // Start clean so that content removed from the source does not linger in the output.
        CheckUpdateKey();
        foreach (var dir in new[] { ResourcesDir, PackageDir })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        WriteScripts(ResourcesDir);
        CopyLoose(Path.Combine(contentDir, "resources"), ResourcesDir, XFat.Location.Resource, fat);
        CopyLoose(Path.Combine(contentDir, "package"), PackageDir, XFat.Location.Streaming, fat);
        BuildBundles(fat);
        Directory.CreateDirectory(ResourcesDir);
        File.WriteAllText(Path.Combine(ResourcesDir, XFat.name), fat.ToJson(pretty: false));
        File.WriteAllText(Path.Combine(ResourcesDir, ContentUpdate.VersionFile), new ContentUpdate.Manifest(Version, null, []).ToJson());
        return fat;
    }

    /// <summary>The update key the content ships must be a public key: a private one in the package folder would hand it to every player.</summary>
    void CheckUpdateKey()
    {
        string path = Path.Combine(contentDir, "package", UpdateSignature.PublicKeyFile);
        if (!File.Exists(path)) return;
        using var key = UpdateSignature.ReadPublicKey(File.ReadAllText(path), out string? why);
        if (key == null) throw new InvalidDataException($"{path} {why}");
    }

    /// <summary>
    /// Writes what the content now changes against the build in the output folder into
    /// <paramref name="overlayDir"/> (a writable data folder): the changed scripts as "files/MD5", the
    /// changed bundles as "bundle/NAME", and a "fat" that is the new index with those entries in the data
    /// folder. The build is left as it is; what an overlay cannot carry is named in the summary.
    /// </summary>
    public UpdateSummary WriteOverlay(string overlayDir) =>
        WithFreshBuild(contentDir, Version, build => UpdateWriter.Write(build, outDir, overlayDir, version: null, signingKey: null));

    /// <summary>
    /// Builds <paramref name="contentDir"/> and writes it as an update against the build in
    /// <paramref name="oldBuild"/> into <paramref name="updateDir"/>, with the version file of content
    /// version <paramref name="version"/> (the old build's version plus one when null), signed with
    /// <paramref name="signingKey"/>. A folder that holds an earlier update is emptied first; any other
    /// folder with files in it is refused, and so is a key whose public half the old build does not ship
    /// (its players would refuse the update).
    /// </summary>
    public static UpdateSummary WriteUpdate(string contentDir, string oldBuild, string updateDir, int? version, ECDsa signingKey, out int writtenVersion)
    {
        oldBuild = Path.GetFullPath(oldBuild);
        updateDir = Path.GetFullPath(updateDir);
        foreach (var (folder, what) in new[] { (Path.GetFullPath(contentDir), "content"), (oldBuild, "old build") })
            if (Overlap(folder, updateDir)) throw new InvalidOperationException($"the update folder {updateDir} overlaps the {what} folder {folder}");
        CheckOldBuildTakes(oldBuild, signingKey);
        int v = version ?? BuildVersion(oldBuild) + 1;
        PrepareUpdateFolder(updateDir);
        writtenVersion = v;
        return WithFreshBuild(contentDir, v, build => UpdateWriter.Write(build, oldBuild, updateDir, v, signingKey));
    }

    static void CheckOldBuildTakes(string oldBuild, ECDsa signingKey)
    {
        string path = Path.Combine(oldBuild, "package", UpdateSignature.PublicKeyFile);
        if (!File.Exists(path))
            throw new InvalidOperationException($"the build in {oldBuild} ships no update key ({path}), so its players take no updates; " +
                                                "put the public key in content/package/ and ship a new build first");
        using var shipped = UpdateSignature.ReadPublicKey(File.ReadAllText(path), out string? why)
                            ?? throw new InvalidOperationException($"{path} {why}");
        if (!UpdateKeys.SamePublicKey(shipped, signingKey))
            throw new InvalidOperationException($"the signing key is not the pair of {path}: the players of that build would refuse the update");
    }

    /// <summary>The content version of a build (its resource folder's version file); 0 for a build that has none.</summary>
    public static int BuildVersion(string build)
    {
        string path = Path.Combine(build, "resources", ContentUpdate.VersionFile);
        return File.Exists(path) ? ContentUpdate.ReadManifest(File.ReadAllText(path))?.version ?? 0 : 0;
    }

    static void PrepareUpdateFolder(string dir)
    {
        if (!Directory.Exists(dir) || !Directory.EnumerateFileSystemEntries(dir).Any()) return;
        if (!File.Exists(Path.Combine(dir, ContentUpdate.VersionFile)))
            throw new InvalidOperationException($"{dir} has files and no update in it; give an empty folder or an earlier update's");
        foreach (var sub in new[] { "files", AssetBundleManager.BundlePrefix })
            if (Directory.Exists(Path.Combine(dir, sub))) Directory.Delete(Path.Combine(dir, sub), recursive: true);
        foreach (var file in new[] { XFat.name, ContentUpdate.VersionFile, UpdateSignature.SignatureFile }) File.Delete(Path.Combine(dir, file));
    }

    /// <summary>Builds the content into a temporary folder, hands that build to <paramref name="use"/>, and removes it.</summary>
    static T WithFreshBuild<T>(string contentDir, int version, Func<string, T> use)
    {
        string temp = Directory.CreateTempSubdirectory("tollmire-build-").FullName;
        try
        {
            new ContentBuilder(contentDir, temp) { Version = version }.Build();
            return use(temp);
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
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
