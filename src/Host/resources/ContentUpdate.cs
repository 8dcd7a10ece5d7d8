using System.Security.Cryptography;
using System.Text.Json;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Resources;

/// <summary>
/// Content updates into the data folder. An update is served as a folder: its version file
/// (<see cref="VersionFile"/>: the content version, and the size, MD5 and SHA-256 of its index and of
/// every file it brings) with the studio's signature beside it (<see cref="UpdateSignature"/>), its index
/// "fat", and the files that index places in the data folder ("bundle/NAME" for a pack, "files/MD5" for a
/// script). The game's updater, a script, fetches the version file and its signature, has it checked
/// (<see cref="Manifest.Verify"/>) before it fetches anything else, then fetches the index, lists what
/// differs from the index playing now (<see cref="XFat.GenerateFatDiff"/>), downloads each changed file
/// into the staging folder "update/" of the data folder, checks it (<see cref="CheckFile"/>), and then
/// commits.
/// <para>
/// The signed version file is the root of the trust: a file is taken only with the size, MD5 and SHA-256
/// it gives (the MD5 is the index's own form; the SHA-256 is what an attacker cannot match with a file of
/// their own), and <see cref="Commit"/> takes only a version file whose signature was checked and whose
/// version is newer than the one playing.
/// </para>
/// <para>
/// <see cref="Commit"/> checks every file the switch needs once more and then writes the switch record:
/// from that moment the update is taken. <see cref="ApplyPending"/> moves the staged files into place,
/// writes the new index through the index's maintenance (Clear, Add, Save), keeps the version file and
/// removes the staging folder. It runs when the scripts start again (<see cref="RestartScripts"/>) and at
/// boot, before the index is read, so a switch cut off by a crash is finished at the next start. Until the
/// switch record exists nothing the game reads has changed; once it exists every start finishes that
/// switch before reading anything: a start plays the old content or the new one, never a mix. Each step
/// of the apply can run again (a file already moved is not staged any more), which is what makes it safe
/// to repeat after a crash.
/// </para>
/// Only the index and names of the form "bundle/NAME" and "files/NAME" can be staged, so an update
/// never writes the preferences or any other file of the data folder.
/// </summary>
public static class ContentUpdate
{
    /// <summary>The version file: beside an update's index, in the data folder once it is installed, and in the resource folder of a build.</summary>
    public const string VersionFile = "version";
    /// <summary>The folder of the data folder that downloads go to until the switch.</summary>
    public const string StagingFolder = "update";
    const string SwitchFile = "switch";

    static string StagingRoot => Path.Combine(Folders.Data, StagingFolder);

    /// <summary>
    /// The content version playing: the data folder's version file while its index is there, else the
    /// version of the build (its resource folder's version file), else 0.
    /// </summary>
    public static int InstalledVersion =>
        (File.Exists(Path.Combine(Folders.Data, XFat.name)) ? VersionIn(Path.Combine(Folders.Data, VersionFile)) : null)
        ?? VersionIn(Path.Combine(Folders.Resources, VersionFile)) ?? 0;

    static int? VersionIn(string path)
    {
        try { return File.Exists(path) ? Manifest.Parse(File.ReadAllText(path))?.version : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The version file of an update, or nothing when the text is not one. It is not trusted until <see cref="Manifest.Verify"/> says so.</summary>
    public static Manifest? ReadManifest(string? text) => Manifest.Parse(text);

    /// <summary>Nothing when the game can check updates (its package folder holds a P-256 public key); else why it takes none.</summary>
    public static string? UpdateKeyProblem
    {
        get
        {
            using var key = UpdateSignature.ReadInstalledKey(out string? why);
            return why;
        }
    }

    /// <summary>
    /// Where an update's file is downloaded to: "update/NAME" in the data folder. Only the index "fat"
    /// and names "bundle/NAME" and "files/NAME" are taken; anything else gives nothing.
    /// </summary>
    public static string? StagedPath(string? name) => IsUpdateName(name) ? Path.Combine(StagingRoot, name!) : null;

    static bool IsUpdateName(string? name) =>
        name == XFat.name ||
        AssetBundleManager.IsSafeFileName(name) && !name!.Contains('\\') && name.Split('/') is [var folder, _] &&
        folder is AssetBundleManager.BundlePrefix or "files";

    /// <summary>
    /// The name under which an update serves the file of an index entry that lives in the data folder:
    /// "bundle/NAME" for a pack, the name for a loose file; nothing for an entry whose data the installed
    /// game holds (the package or resource folder) and for scenes, which live in their pack.
    /// </summary>
    public static string? DownloadName(XFat.Entry? entry) => entry?.location != XFat.Location.Data ? null : entry.Type() switch
    {
        XFat.EntryType.Pack => AssetBundleManager.BundlePrefix + "/" + entry.name,
        XFat.EntryType.File => entry.name,
        _ => null,
    };

    /// <summary>
    /// Checks, on a worker thread, that the staged file of <paramref name="file"/> has its size, MD5 and
    /// SHA-256; <paramref name="done"/> gets the answer on the main thread, in a later frame. A name that
    /// cannot be staged, or a file without a SHA-256, is not whole.
    /// </summary>
    public static void CheckFile(ManifestFile file, Action<bool>? done)
    {
        var world = World.Current;
        string? path = StagedPath(file.name);
        Task.Run(() => path != null && IsWhole(path, file))
            .ContinueWith(t => world.Post(() => done?.Invoke(t.IsCompletedSuccessfully && t.Result)), TaskScheduler.Default);
    }

    /// <summary>The staged index, or nothing when it is missing or damaged.</summary>
    public static XFat.XFatInfo? ReadStagedIndex()
    {
        try
        {
            string path = Path.Combine(StagingRoot, XFat.name);
            return File.Exists(path) ? XFat.XFatInfo.Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Takes the staged update: checks, on a worker thread, the staged index and every file that the
    /// difference between it and the index playing now needs (size, MD5 and SHA-256 as the version file
    /// gives them, and the size the index gives), then writes the switch record. A version file whose
    /// signature was not checked, or whose version is not newer than the one playing, is refused. <paramref name="done"/> gets
    /// true, or false and why, on the main thread in a later frame. Nothing the game reads changes here;
    /// <see cref="RestartScripts"/> then applies the switch.
    /// </summary>
    public static void Commit(Manifest manifest, Action<bool, string?>? done)
    {
        var world = World.Current;
        var needed = new List<ManifestFile>();
        int installed = InstalledVersion;
        string? refusal = !manifest.Signed ? "its version file's signature was not checked"
            : manifest.version <= installed ? $"version {manifest.version} is not newer than version {installed}, which plays"
            : NeededFiles(manifest, needed);
        if (refusal != null)
        {
            done?.Invoke(false, refusal);
            return;
        }
        Task.Run(() => CheckAndRecord(manifest, needed))
            .ContinueWith(t => world.Post(() =>
            {
                string? why = t.IsCompletedSuccessfully ? t.Result : t.Exception?.InnerException?.Message ?? "the switch could not be recorded";
                done?.Invoke(why == null, why);
            }), TaskScheduler.Default);
    }

    /// <summary>The index and the files the switch needs, into <paramref name="needed"/>; or why the update cannot serve this game.</summary>
    static string? NeededFiles(Manifest manifest, List<ManifestFile> needed)
    {
        var fat = ReadStagedIndex();
        if (fat == null || manifest.fat == null) return "the update's index is missing or damaged";
        needed.Add(manifest.fat with { name = XFat.name });
        foreach (var diff in XFat.Instance.GenerateFatDiff(fat))
        {
            string? name = DownloadName(diff.remote);
            if (name == null) continue;
            var file = manifest.Find(name);
            if (StagedPath(name) == null) return $"the update names a file it may not write: {name}";
            if (file == null || file.size != diff.remote.size) return $"the update does not hold {name} as its index lists it";
            needed.Add(file);
        }
        var unhashed = needed.FirstOrDefault(f => f.sha256 == null);
        return unhashed == null ? null : $"the version file gives no SHA-256 for {unhashed.name}";
    }

    static string? CheckAndRecord(Manifest manifest, List<ManifestFile> needed)
    {
        foreach (var file in needed)
            if (!IsWhole(StagedPath(file.name)!, file)) return $"{file.name} is missing or damaged";
        StoredJson.WriteFileSafely(Path.Combine(StagingRoot, VersionFile), manifest.Text ?? manifest.ToJson());
        var w = new JsonTextWriter(pretty: false);
        w.BeginObject();
        w.Name("version");
        w.Number(manifest.version);
        w.Name("files");
        w.StringArray([.. needed.Skip(1).Select(f => f.name)]);
        w.EndObject();
        // The record is the commit: written whole or not at all.
        StoredJson.WriteFileSafely(Path.Combine(StagingRoot, SwitchFile), w.ToString());
        return null;
    }

    /// <summary>
    /// Finishes a committed switch, if there is one: the staged files go into place, the staged index
    /// becomes the data folder's "fat" (loaded into <see cref="XFat"/> and saved), the version file moves
    /// beside it, and the staging folder goes. True when a switch was applied. Bundles of the data folder
    /// must not be open (the files under them are replaced); the index is read again afterwards.
    /// </summary>
    public static bool ApplyPending()
    {
        string record = Path.Combine(StagingRoot, SwitchFile);
        if (!File.Exists(record)) return false;
        var (version, names) = ReadSwitch(record);
        var fat = ReadStagedIndex();
        if (names == null || fat == null)
        {
            Log.Warning("ContentUpdate: the switch record or the staged index in {0} is damaged; the update is dropped", StagingRoot);
            File.Delete(record);
            return false;
        }
        foreach (var name in names)
        {
            string? staged = StagedPath(name);
            if (staged == null || !File.Exists(staged)) continue;  // refused, or moved by an earlier try
            string target = Path.Combine(Folders.Data, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            BeforeStep?.Invoke("move " + name);
            File.Move(staged, target, overwrite: true);
        }
        BeforeStep?.Invoke("save the index");
        SwitchIndex(fat);
        string stagedVersion = Path.Combine(StagingRoot, VersionFile);
        BeforeStep?.Invoke("move the version file");
        if (File.Exists(stagedVersion)) File.Move(stagedVersion, Path.Combine(Folders.Data, VersionFile), overwrite: true);
        BeforeStep?.Invoke("remove the switch record");
        File.Delete(record);
        BeforeStep?.Invoke("remove the staging folder");
        Discard();
        Log.Info("ContentUpdate: content version {0} installed", version);
        return true;
    }

    /// <summary>Called before each change the apply makes to the data folder, with what it is about to do; tests stop the apply there, as a crash would.</summary>
    internal static Action<string>? BeforeStep { get; set; }

    /// <summary>The new index through the index's own maintenance: its entries in its order, saved as the data folder's "fat".</summary>
    static void SwitchIndex(XFat.XFatInfo fat)
    {
        var index = XFat.Instance;
        index.Clear();
        foreach (var entry in fat.files!.Concat<XFat.Entry>(fat.packs!).Concat(fat.scenes!))
        {
            if (entry?.name == null) continue;
            try { index.Add(entry); }
            catch (ArgumentException) { Log.Warning("ContentUpdate: duplicate {0} {1} in the new index skipped", entry.Type(), entry.name); }
        }
        index.Save(null, pretty: false);
    }

    static (int version, string[]? names) ReadSwitch(string path)
    {
        using var doc = StoredJson.TryParse(File.ReadAllText(path));
        if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } root) return (0, null);
        try
        {
            int version = root.TryGetProperty("version", out var v) ? StoredJson.Int32(v, "version") : 0;
            var names = root.TryGetProperty("files", out var f) ? StoredJson.TextArray(f, "files") : null;
            return (version, names?.OfType<string>().ToArray());
        }
        catch (FormatException) { return (0, null); }
    }

    /// <summary>Removes the staging folder (files left by an update that was never switched to); a committed switch keeps it.</summary>
    public static void Discard()
    {
        if (!Directory.Exists(StagingRoot) || File.Exists(Path.Combine(StagingRoot, SwitchFile))) return;
        try { Directory.Delete(StagingRoot, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ContentUpdate: can't remove {0}: {1}", StagingRoot, e.Message);
        }
    }

    /// <summary>Asks the boot object to start the scripts again at the start of the next frame (<see cref="Game.RestartScripts"/>).</summary>
    public static void RestartScripts() => Game.RestartScripts();

    /// <summary>Whether the file at <paramref name="path"/> has the size, MD5 and SHA-256 of <paramref name="file"/>, read once for both digests.</summary>
    static bool IsWhole(string path, ManifestFile file)
    {
        if (file.sha256 == null) return false;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != file.size) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = new byte[1 << 16];
            for (int n; (n = stream.Read(buffer)) > 0;)
            {
                md5.AppendData(buffer, 0, n);
                sha256.AppendData(buffer, 0, n);
            }
            return string.Equals(Convert.ToHexStringLower(md5.GetHashAndReset()), file.md5, StringComparison.OrdinalIgnoreCase) &&
                   string.Equals(Convert.ToHexStringLower(sha256.GetHashAndReset()), file.sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// One file of an update: its name in the data folder, its size in bytes, its MD5 (32 hexadecimal
    /// digits, as the index's tools compare it) and its SHA-256 (64 hexadecimal digits; a file without
    /// one is never taken).
    /// </summary>
    public sealed record ManifestFile(string name, long size, string md5, string? sha256);

    /// <summary>
    /// The version file: <c>{ "version": 2, "fat": { "name": "fat", "size": N, "md5": "...", "sha256": "..." }, "files": [ { "name", "size", "md5", "sha256" }, ... ] }</c>.
    /// A build's own version file has the version only.
    /// </summary>
    public sealed class Manifest(int version, ManifestFile? fat, IReadOnlyList<ManifestFile> files)
    {
        public int version { get; } = version;
        public ManifestFile? fat { get; } = fat;
        public IReadOnlyList<ManifestFile> files { get; } = files;

        /// <summary>The text this version file was read from, whose exact bytes its signature covers; nothing for one made in code.</summary>
        public string? Text { get; private init; }

        /// <summary>True once <see cref="Verify"/> found the signature of the game's update key on <see cref="Text"/>.</summary>
        public bool Signed { get; private set; }

        public ManifestFile? Find(string name) => files.FirstOrDefault(f => f.name == name);

        /// <summary>
        /// Checks <paramref name="signature"/> (the base64 text of "version.sig") on the exact text this
        /// version file was read from, with the public key of the package folder: nothing when it holds,
        /// and the version file is <see cref="Signed"/> from then on; else why it does not.
        /// </summary>
        public string? Verify(string? signature)
        {
            if (Text == null) return "the version file was not read from a text";
            using var key = UpdateSignature.ReadInstalledKey(out string? why);
            if (key == null) return why;
            why = UpdateSignature.Check(System.Text.Encoding.UTF8.GetBytes(Text), signature, key);
            Signed |= why == null;
            return why;
        }

        public static Manifest? Parse(string? text)
        {
            if (text == null) return null;
            using var doc = StoredJson.TryParse(text);
            if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } root) return null;
            try
            {
                if (!root.TryGetProperty("version", out var v)) return null;
                ManifestFile? fat = root.TryGetProperty("fat", out var f) && StoredJson.IsObjectOrNull(f, "fat") ? ReadFile(f) : null;
                var files = new List<ManifestFile>();
                if (root.TryGetProperty("files", out var list) && list.ValueKind != JsonValueKind.Null)
                {
                    if (list.ValueKind != JsonValueKind.Array) return null;
                    foreach (var item in list.EnumerateArray())
                    {
                        if (!StoredJson.IsObjectOrNull(item, "files")) return null;
                        files.Add(ReadFile(item));
                    }
                }
                return new Manifest(StoredJson.Int32(v, "version"), fat, files) { Text = text };
            }
            catch (FormatException) { return null; }
        }

        static ManifestFile ReadFile(JsonElement e)
        {
            string? name = e.TryGetProperty("name", out var n) ? StoredJson.Text(n, "name") : null;
            string? md5 = e.TryGetProperty("md5", out var m) ? StoredJson.Text(m, "md5") : null;
            string? sha256 = e.TryGetProperty("sha256", out var h) ? StoredJson.Text(h, "sha256") : null;
            if (name == null || md5 is not { Length: 32 } || !e.TryGetProperty("size", out var s) || !s.TryGetInt64(out long size) || size < 0)
                throw new FormatException("a file of an update needs a name, a size and an MD5");
            if (sha256 != null && (sha256.Length != 64 || !sha256.All(char.IsAsciiHexDigit)))
                throw new FormatException("a file's SHA-256 is 64 hexadecimal digits");
            return new ManifestFile(name, size, md5, sha256);
        }

        public string ToJson()
        {
            var w = new JsonTextWriter(pretty: false);
            w.BeginObject();
            w.Name("version");
            w.Number(version);
            if (fat != null)
            {
                w.Name("fat");
                WriteFile(w, fat);
            }
            w.Name("files");
            w.BeginArray();
            foreach (var file in files) WriteFile(w, file);
            w.EndArray();
            w.EndObject();
            return w.ToString();
        }

        static void WriteFile(JsonTextWriter w, ManifestFile file)
        {
            w.BeginObject();
            w.Name("name");
            w.String(file.name);
            w.Name("size");
            w.Number(file.size);
            w.Name("md5");
            w.String(file.md5);
            if (file.sha256 != null)
            {
                w.Name("sha256");
                w.String(file.sha256);
            }
            w.EndObject();
        }
    }
}
