using System.Security.Cryptography;
using System.Text;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using static Tollmire.Host.XFat;
using File = Tollmire.Host.XFat.File;
using IOFile = System.IO.File;

namespace Tollmire.Host.Tests.Resources;

/// <summary>
/// Staging, checking, committing and applying an update in a data folder. The data folder holds
/// version 2 of a small game (pack p and script files/a in the data folder); the update to version 3
/// changes both, adds files/b, moves pack q back to the package folder (nothing to download) and
/// names a scene.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class ContentUpdateTests : IDisposable
{
    readonly TempFolders f_ = new();

    public void Dispose()
    {
        ContentUpdate.BeforeStep = null;
        f_.Dispose();
    }

    static readonly Dictionary<string, string> OldFiles = new() { ["bundle/p"] = "old p", ["bundle/q"] = "old q", ["files/a"] = "old a" };
    static readonly Dictionary<string, string> NewFiles = new() { ["bundle/p"] = "new p, longer", ["files/a"] = "new a", ["files/b"] = "new b" };

    static XFatInfo Index(Dictionary<string, string> files, bool qInPackage)
    {
        var fat = new XFatInfo();
        fat.Init();
        uint Crc(string name) => files.TryGetValue(name, out var text) ? GUtility.CrcHash(text) : 7;
        uint Size(string name) => files.TryGetValue(name, out var text) ? (uint)text.Length : 5;
        fat.packs!.Add(new Pack { name = "p", location = Location.Data, files = ["ui/p.png"], checksum = Crc("bundle/p"), size = Size("bundle/p") });
        fat.packs.Add(new Pack { name = "q", location = qInPackage ? Location.Streaming : Location.Data, files = ["ui/q.png"], checksum = Crc("bundle/q"), size = Size("bundle/q") });
        foreach (var name in files.Keys.Where(n => n.StartsWith("files/", StringComparison.Ordinal)))
            fat.files!.Add(new File { name = name, location = Location.Data, checksum = Crc(name), size = Size(name) });
        fat.scenes!.Add(new Scene { name = "s", bundle = "p" });
        return fat;
    }

    /// <summary>Version 2 installed in the data folder and loaded; version 3 staged, with its version file.</summary>
    ContentUpdate.Manifest Prepare(Action<Dictionary<string, string>>? damageStaged = null)
    {
        foreach (var (name, text) in OldFiles) Write(Path.Combine(f_.Data, name), text);
        Write(Path.Combine(f_.Data, "fat"), Index(OldFiles, qInPackage: false).ToJson(false));
        Write(Path.Combine(f_.Data, "version"), new ContentUpdate.Manifest(2, null, []).ToJson());
        Instance.Initialize();

        string fatText = Index(NewFiles, qInPackage: true).ToJson(false);
        var staged = new Dictionary<string, string>(NewFiles) { ["fat"] = fatText };
        var manifest = new ContentUpdate.Manifest(3, Entry("fat", fatText), [.. NewFiles.Select(kv => Entry(kv.Key, kv.Value))]);
        damageStaged?.Invoke(staged);
        foreach (var (name, text) in staged) Write(ContentUpdate.StagedPath(name)!, text);
        return manifest;
    }

    static ContentUpdate.ManifestFile Entry(string name, string text) =>
        new(name, Encoding.UTF8.GetByteCount(text), Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))));

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        IOFile.WriteAllText(path, text);
    }

    (bool ok, string? why) Commit(ContentUpdate.Manifest manifest)
    {
        (bool, string?)? result = null;
        ContentUpdate.Commit(manifest, (ok, why) => result = (ok, why));
        f_.StepUntil(() => result != null);
        return result!.Value;
    }

    string SwitchRecord => Path.Combine(f_.Data, "update", "switch");

    /// <summary>What the game reads from the data folder: each file's text, the index and the version.</summary>
    string DataState()
    {
        var text = new StringBuilder();
        foreach (var name in new[] { "bundle/p", "bundle/q", "files/a", "files/b", "fat", "version" })
        {
            string path = Path.Combine(f_.Data, name);
            text.Append(name).Append(": ").Append(IOFile.Exists(path) ? IOFile.ReadAllText(path) : "-").Append('\n');
        }
        return text.ToString();
    }

    [Theory]
    [InlineData("fat", true)]
    [InlineData("bundle/ui", true)]
    [InlineData("files/fad58de7366495db4650cfefac2fcd61", true)]
    [InlineData("preferences", false)]
    [InlineData("version", false)]
    [InlineData("update/switch", false)]
    [InlineData("bundle/../preferences", false)]
    [InlineData("files/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("files/a/b", false)]
    [InlineData("files\\a", false)]
    [InlineData("bundle/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheIndexBundlesAndScriptsCanBeStaged(string? name, bool taken)
    {
        string? path = ContentUpdate.StagedPath(name);
        Assert.Equal(taken, path != null);
        if (path != null) Assert.Equal(Path.Combine(f_.Data, "update", name!), path);
    }

    [Theory]
    [InlineData("""{"version":3,"fat":{"name":"fat","size":2,"md5":"0123456789abcdef0123456789abcdef"},"files":[]}""", true)]
    [InlineData("""{"version":1}""", true)]
    [InlineData("""{"fat":{"name":"fat","size":2,"md5":"0123456789abcdef0123456789abcdef"}}""", false)]
    [InlineData("""{"version":"3"}""", false)]
    [InlineData("""{"version":3,"files":[{"name":"files/a","size":-1,"md5":"0123456789abcdef0123456789abcdef"}]}""", false)]
    [InlineData("""{"version":3,"files":[{"name":"files/a","size":1,"md5":"short"}]}""", false)]
    [InlineData("""{"version":3,"files":[{"size":1,"md5":"0123456789abcdef0123456789abcdef"}]}""", false)]
    [InlineData("""{"version":3,"files":{}}""", false)]
    [InlineData("""[3]""", false)]
    [InlineData("""{"version":3,""", false)]
    [InlineData("", false)]
    public void AVersionFileIsReadOrRefusedWhole(string text, bool read)
    {
        var manifest = ContentUpdate.ReadManifest(text);
        Assert.Equal(read, manifest != null);
        if (manifest != null) Assert.Equal(manifest.ToJson(), ContentUpdate.ReadManifest(manifest.ToJson())!.ToJson());
    }

    [Fact]
    public void AWholeUpdateIsCommittedAndAppliedAsTheNewVersion()
    {
        var manifest = Prepare();
        var diffs = Instance.GenerateFatDiff(ContentUpdate.ReadStagedIndex()!);
        Assert.Equal(["bundle/p", "files/a", "files/b"], diffs.Select(d => ContentUpdate.DownloadName(d.remote)).OfType<string>());
        string before = DataState();

        Assert.Equal((true, null), Commit(manifest));
        Assert.True(IOFile.Exists(SwitchRecord));
        Assert.Equal(before, DataState());

        Assert.True(ContentUpdate.ApplyPending());
        Assert.Equal(ExpectedNewState(), DataState());
        Assert.False(Directory.Exists(Path.Combine(f_.Data, "update")));
        Assert.Equal(3, ContentUpdate.InstalledVersion);
        Instance.Initialize();
        Assert.Equal(Location.Streaming, Instance.GetPack("q")?.location);
        Assert.Empty(Instance.GenerateFatDiff(Index(NewFiles, qInPackage: true)));
        Assert.False(ContentUpdate.ApplyPending());
    }

    string ExpectedNewState() =>
        $"bundle/p: new p, longer\nbundle/q: old q\nfiles/a: new a\nfiles/b: new b\nfat: {Index(NewFiles, qInPackage: true).ToJson(false)}\n" +
        $"version: {new ContentUpdate.Manifest(3, Entry("fat", Index(NewFiles, qInPackage: true).ToJson(false)), [.. NewFiles.Select(kv => Entry(kv.Key, kv.Value))]).ToJson()}\n";

    public static TheoryData<string, Action<Dictionary<string, string>>?, Func<ContentUpdate.Manifest, ContentUpdate.Manifest>?> Refusals => new()
    {
        { "files/b is missing or damaged", staged => staged["files/b"] = "new B", null },
        { "bundle/p is missing or damaged", staged => staged.Remove("bundle/p"), null },
        { "fat is missing or damaged", staged => staged["fat"] += " ", null },
        { "the update does not hold files/b as its index lists it", null, m => new(m.version, m.fat, [.. m.files.Where(f => f.name != "files/b")]) },
        { "the update does not hold bundle/p as its index lists it", null, m => new(m.version, m.fat, [.. m.files.Select(f => f.name == "bundle/p" ? f with { size = 3 } : f)]) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnUpdateThatIsNotWholeIsNotCommitted(string why, Action<Dictionary<string, string>>? damage, Func<ContentUpdate.Manifest, ContentUpdate.Manifest>? change)
    {
        var manifest = Prepare(damage);
        if (change != null) manifest = change(manifest);
        string before = DataState();

        Assert.Equal((false, why), Commit(manifest));
        Assert.False(IOFile.Exists(SwitchRecord));
        Assert.False(ContentUpdate.ApplyPending());
        Assert.Equal(before, DataState());
    }

    [Fact]
    public void AnIndexThatPlacesAFileOutsideTheUpdateNamesIsRefused()
    {
        var manifest = Prepare();
        var fat = ContentUpdate.ReadStagedIndex()!;
        fat.files!.Add(new File { name = "preferences", location = Location.Data, checksum = 1, size = 2 });
        string text = fat.ToJson(false);
        Write(ContentUpdate.StagedPath("fat")!, text);
        manifest = new(manifest.version, Entry("fat", text), [.. manifest.files, Entry("preferences", "{}")]);

        Assert.Equal((false, "the update names a file it may not write: preferences"), Commit(manifest));
        Assert.False(IOFile.Exists(SwitchRecord));
    }

    /// <summary>
    /// A crash (an exception here) before each change the apply makes: at the next start the apply runs
    /// again and the data folder ends as the whole new version, whichever step the crash came before.
    /// </summary>
    [Fact]
    public void ASwitchCutOffAtAnyStepIsFinishedByTheNextStart()
    {
        var steps = new List<string>();
        ContentUpdate.BeforeStep = steps.Add;
        Commit(Prepare());
        ContentUpdate.ApplyPending();
        ContentUpdate.BeforeStep = null;
        Assert.Equal(["move bundle/p", "move files/a", "move files/b", "save the index", "move the version file",
            "remove the switch record", "remove the staging folder"], steps);

        foreach (var step in steps)
        {
            Directory.Delete(f_.Data, recursive: true);
            Commit(Prepare());
            ContentUpdate.BeforeStep = s => { if (s == step) throw new IOException("cut off before " + s); };
            Assert.Throws<IOException>(() => ContentUpdate.ApplyPending());
            ContentUpdate.BeforeStep = null;

            ContentUpdate.ApplyPending();
            Assert.True(ExpectedNewState() == DataState(), $"cut off before {step}:\n{DataState()}");
            Assert.False(IOFile.Exists(SwitchRecord));
        }
    }

    [Fact]
    public void ADamagedSwitchRecordDropsTheUpdateWithAWarning()
    {
        Commit(Prepare());
        IOFile.WriteAllText(SwitchRecord, "{\"files\": 3}");
        string before = DataState();

        Assert.False(ContentUpdate.ApplyPending());
        Assert.Single(f_.Log.Messages(LogLevel.Warning), m => m.StartsWith("ContentUpdate: the switch record or the staged index", StringComparison.Ordinal));
        Assert.Equal(before, DataState());
    }

    [Fact]
    public void TheInstalledVersionIsTheDataFoldersWhileItsIndexIsThereElseTheBuilds()
    {
        Assert.Equal(0, ContentUpdate.InstalledVersion);
        f_.WriteResource("version", new ContentUpdate.Manifest(4, null, []).ToJson());
        Assert.Equal(4, ContentUpdate.InstalledVersion);
        Write(Path.Combine(f_.Data, "version"), new ContentUpdate.Manifest(6, null, []).ToJson());
        Assert.Equal(4, ContentUpdate.InstalledVersion);
        Write(Path.Combine(f_.Data, "fat"), "{}");
        Assert.Equal(6, ContentUpdate.InstalledVersion);
        IOFile.Delete(Path.Combine(f_.Data, "version"));  // an overlay of the developer's: a data-folder index without a version
        Assert.Equal(4, ContentUpdate.InstalledVersion);
    }

    [Fact]
    public void AFileIsCheckedBySizeAndMd5()
    {
        Write(ContentUpdate.StagedPath("files/a")!, "abc");
        var md5 = Convert.ToHexStringLower(MD5.HashData("abc"u8));
        var answers = new List<bool>();
        foreach (var (name, size, sum) in new[] { ("files/a", 3L, md5), ("files/a", 3L, md5.ToUpperInvariant()), ("files/a", 4L, md5),
                     ("files/a", 3L, new string('0', 32)), ("files/z", 3L, md5), ("../files/a", 3L, md5) })
            ContentUpdate.CheckFile(name, size, sum, answers.Add);
        f_.StepUntil(() => answers.Count == 6);
        Assert.Equal(2, answers.Count(a => a));
        var ordered = new List<bool>();
        ContentUpdate.CheckFile("files/a", 3, md5, ordered.Add);
        Assert.Empty(ordered);  // answered in a later frame, never inside the call
        f_.StepUntil(() => ordered.Count == 1);
        Assert.True(ordered[0]);
    }
}
