/*
 * Takes an update through ContentUpdate from staged files to the installed version, along with the
 * ways it can be refused or cut off. Prepare writes both versions and returns a manifest made in
 * code; Signed turns that into one read from its text with its signature checked. Commit steps
 * frames until the answer comes, and a successful one leaves the switch record that ApplyPending
 * acts on. DataState renders the data folder as one string, so a test can compare it before and
 * after a step.
 */
using System.Security.Cryptography;
using System.Text;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Resources;
using Tollmire.Host.Util;
using Tollmire.Tests.Shared;
using static Tollmire.Host.Resources.XFat;
using File = Tollmire.Host.Resources.XFat.File;
using IOFile = System.IO.File;

namespace Tollmire.Host.Tests.Resources;

/// <summary>
/// Staging, checking, committing and applying an update in a data folder. The data folder holds
/// version 2 of a small game (pack p and script files/a in the data folder); the update to version 3
/// changes both, adds files/b, moves pack q back to the package folder (nothing to download) and
/// names a scene. files/b is one of two files with the same size and MD5 (<see cref="Md5Twins"/>). Texts
/// stand for bytes one to one (Latin-1). The package folder holds the public half of the test's own update key.
/// </summary>
public sealed class ContentUpdateTests : IDisposable
{
    readonly TempFolders f_ = new();
    readonly ECDsa key_ = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// The key file must be in place before a test body runs, since Verify checks signatures
    /// against it.
    /// </summary>
    public ContentUpdateTests() => IOFile.WriteAllText(Path.Combine(f_.Package, "update-public.pem"), key_.ExportSubjectPublicKeyInfoPem());

    public void Dispose()
    {
        // The hook is static, so one left by a test that stopped midway would run during the next
        // test's apply.
        ContentUpdate.BeforeStep = null;
        key_.Dispose();
        f_.Dispose();
    }

    /// <summary>The version file as the updater has it: read from its text and its signature checked.</summary>
    ContentUpdate.Manifest Signed(ContentUpdate.Manifest manifest)
    {
        // Verify works on the text a manifest was read from, so one made in code first goes
        // through ToJson and ReadManifest. The signature covers the UTF-8 bytes of that text, and
        // a null answer means it holds.
        var read = ContentUpdate.ReadManifest(manifest.ToJson())!;
        Assert.Null(read.Verify(UpdateKeys.Sign(Encoding.UTF8.GetBytes(read.Text!), key_)));
        return read;
    }

    static readonly Dictionary<string, string> OldFiles = new() { ["bundle/p"] = "old p", ["bundle/q"] = "old q", ["files/a"] = "old a" };
    /// <summary>
    /// The new bundle/p has 13 bytes against 5, while files/a stays at 5, so for files/a only the
    /// checksum tells the versions apart.
    /// </summary>
    static readonly Dictionary<string, string> NewFiles = new() { ["bundle/p"] = "new p, longer", ["files/a"] = "new a", ["files/b"] = Latin1(Md5Twins.File("new b"u8.ToArray())) };

    static string Latin1(byte[] bytes) => Encoding.Latin1.GetString(bytes);

    static XFatInfo Index(Dictionary<string, string> files, bool qInPackage)
    {
        var fat = new XFatInfo();
        // The index's lists are nullable and are filled only after Init.
        fat.Init();
        // A name without a text falls back to checksum 7 and size 5. In version 3 that is
        // bundle/q, which the commit accepts without a staged file because the pack lies in the
        // package folder.
        uint Crc(string name) => files.TryGetValue(name, out var text) ? GUtility.CrcHash(text) : 7;
        // One character stands for one byte, so the text's length is the file's size.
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
        // Must follow the writing of the version 2 index, which becomes the loaded one that
        // GenerateFatDiff compares against.
        Instance.Initialize();

        string fatText = Index(NewFiles, qInPackage: true).ToJson(false);
        // A copy, because damageStaged edits it and NewFiles is shared by the tests.
        var staged = new Dictionary<string, string>(NewFiles) { ["fat"] = fatText };
        var manifest = new ContentUpdate.Manifest(3, Entry("fat", fatText), [.. NewFiles.Select(kv => Entry(kv.Key, kv.Value))]);
        // Runs after the manifest has been computed, so the manifest describes the whole files and
        // damage to a staged one shows up as a mismatch.
        damageStaged?.Invoke(staged);
        foreach (var (name, text) in staged) Write(ContentUpdate.StagedPath(name)!, text);
        return manifest;
    }

    static ContentUpdate.ManifestFile Entry(string name, string text) => Entry(name, Encoding.Latin1.GetBytes(text));

    static ContentUpdate.ManifestFile Entry(string name, byte[] bytes) =>
        new(name, bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)), Convert.ToHexStringLower(SHA256.HashData(bytes)));

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Latin-1 writes no byte order mark, so the file holds just the bytes that Entry measured
        // and hashed.
        IOFile.WriteAllText(path, text, Encoding.Latin1);
    }

    /// <summary>Commits the version file, signed first unless <paramref name="sign"/> is false.</summary>
    (bool ok, string? why) Commit(ContentUpdate.Manifest manifest, bool sign = true)
    {
        (bool, string?)? result = null;
        // The callback may come in a later frame. A null result means no answer yet, which keeps
        // waiting apart from a refusal.
        ContentUpdate.Commit(sign ? Signed(manifest) : manifest, (ok, why) => result = (ok, why));
        f_.StepUntil(() => result != null);
        return result!.Value;
    }

    /// <summary>
    /// Written by a successful commit and removed by the apply once the files, the index and the
    /// version file are in place, so its presence marks a committed update.
    /// </summary>
    string SwitchRecord => Path.Combine(f_.Data, "update", "switch");

    /// <summary>What the game reads from the data folder: each file's text, the index and the version.</summary>
    string DataState()
    {
        var text = new StringBuilder();
        foreach (var name in new[] { "bundle/p", "bundle/q", "files/a", "files/b", "fat", "version" })
        {
            string path = Path.Combine(f_.Data, name);
            // A missing file shows as a dash, which keeps it apart from an empty one.
            text.Append(name).Append(": ").Append(IOFile.Exists(path) ? IOFile.ReadAllText(path, Encoding.Latin1) : "-").Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// The refused names include the data folder's own records, paths that climb out, an absolute
    /// path, a deeper script path, a backslash and a folder without a file name. Refusal is a null
    /// path, not an exception.
    /// </summary>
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

    /// <summary>
    /// One bad entry refuses the whole text, so no caller works from half a list. A version alone
    /// is enough, but as a number, not a string. The first case has no SHA-256 and is still read;
    /// it is Commit that insists on one.
    /// </summary>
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
        // What was accepted must come out the same after being written and read once more.
        if (manifest != null) Assert.Equal(manifest.ToJson(), ContentUpdate.ReadManifest(manifest.ToJson())!.ToJson());
    }

    [Fact]
    public void AWholeUpdateIsCommittedAndAppliedAsTheNewVersion()
    {
        var manifest = Prepare();
        var diffs = Instance.GenerateFatDiff(ContentUpdate.ReadStagedIndex()!);
        // DownloadName gives null for an entry with nothing to fetch, and OfType drops those,
        // leaving the three files to download.
        Assert.Equal(["bundle/p", "files/a", "files/b"], diffs.Select(d => ContentUpdate.DownloadName(d.remote)).OfType<string>());
        string before = DataState();

        Assert.Equal((true, null), Commit(manifest));
        Assert.True(IOFile.Exists(SwitchRecord));
        // Committing only records the decision; the files the game reads stay as they were until
        // ApplyPending.
        Assert.Equal(before, DataState());

        Assert.True(ContentUpdate.ApplyPending());
        Assert.Equal(ExpectedNewState(), DataState());
        Assert.False(Directory.Exists(Path.Combine(f_.Data, "update")));
        Assert.Equal(3, ContentUpdate.InstalledVersion);
        // Loads the index that the apply saved, so q now resolves to the package folder and a
        // comparison with version 3 finds nothing left to do.
        Instance.Initialize();
        Assert.Equal(Location.Streaming, Instance.GetPack("q")?.location);
        Assert.Empty(Instance.GenerateFatDiff(Index(NewFiles, qInPackage: true)));
        // With the record gone, a second apply has nothing to do and says so with false.
        Assert.False(ContentUpdate.ApplyPending());
    }

    /// <summary>
    /// The old bundle/q stays on disk: the apply moves files in and does not delete one that the
    /// new index places elsewhere.
    /// </summary>
    string ExpectedNewState() =>
        $"bundle/p: new p, longer\nbundle/q: old q\nfiles/a: new a\nfiles/b: {NewFiles["files/b"]}\nfat: {Index(NewFiles, qInPackage: true).ToJson(false)}\n" +
        $"version: {new ContentUpdate.Manifest(3, Entry("fat", Index(NewFiles, qInPackage: true).ToJson(false)), [.. NewFiles.Select(kv => Entry(kv.Key, kv.Value))]).ToJson()}\n";

    /// <summary>
    /// Each row gives the expected reason, an edit to the staged files and a change to the
    /// manifest. The second row stages the twin that shares size and MD5, so only the SHA-256 can
    /// refuse it. The row with size 3 contradicts the index, which lists 13 for bundle/p, and is
    /// refused for that although the staged file is whole.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, string>>?, Func<ContentUpdate.Manifest, ContentUpdate.Manifest>?> Refusals => new()
    {
        { "files/b is missing or damaged", staged => staged["files/b"] = "new B", null },
        { "files/b is missing or damaged", staged => staged["files/b"] = Latin1(Md5Twins.File("new b"u8.ToArray(), second: true)), null },
        { "bundle/p is missing or damaged", staged => staged.Remove("bundle/p"), null },
        { "fat is missing or damaged", staged => staged["fat"] += " ", null },
        { "the update does not hold files/b as its index lists it", null, m => new(m.version, m.fat, [.. m.files.Where(f => f.name != "files/b")]) },
        { "the update does not hold bundle/p as its index lists it", null, m => new(m.version, m.fat, [.. m.files.Select(f => f.name == "bundle/p" ? f with { size = 3 } : f)]) },
        { "the version file gives no SHA-256 for files/a", null, m => new(m.version, m.fat, [.. m.files.Select(f => f.name == "files/a" ? f with { sha256 = null } : f)]) },
        { "the version file gives no SHA-256 for fat", null, m => new(m.version, m.fat! with { sha256 = null }, m.files) },
        { "version 2 is not newer than version 2, which plays", null, m => new(2, m.fat, m.files) },
        { "version 1 is not newer than version 2, which plays", null, m => new(1, m.fat, m.files) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnUpdateThatIsNotWholeIsNotCommitted(string why, Action<Dictionary<string, string>>? damage, Func<ContentUpdate.Manifest, ContentUpdate.Manifest>? change)
    {
        var manifest = Prepare(damage);
        // Changed before Commit signs it, so the signature holds and the refusal comes from the
        // content check under test.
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
        // The index text has changed, so its entry is computed again. The added file is listed
        // with size 2 in both the index and the manifest, which leaves its name as the reason to
        // refuse.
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
        // The hook receives a step's name just before that step is done. This first, uncut run
        // collects the names that the loop below then cuts at.
        ContentUpdate.BeforeStep = steps.Add;
        Commit(Prepare());
        ContentUpdate.ApplyPending();
        ContentUpdate.BeforeStep = null;
        // The order is what makes a restart possible: the switch record goes only after the files,
        // the index and the version file are in place, so a cut before that leaves the record for
        // the next start to find.
        Assert.Equal(["move bundle/p", "move files/a", "move files/b", "save the index", "move the version file",
            "remove the switch record", "remove the staging folder"], steps);

        foreach (var step in steps)
        {
            // Takes the installed version 3 away so that Prepare can begin from version 2 again;
            // otherwise the commit would be refused as not newer.
            Directory.Delete(f_.Data, recursive: true);
            Commit(Prepare());
            // Throwing before the named step leaves it and the later ones undone, as a crash at
            // that point would.
            ContentUpdate.BeforeStep = s => { if (s == step) throw new IOException("cut off before " + s); };
            Assert.Throws<IOException>(() => ContentUpdate.ApplyPending());
            ContentUpdate.BeforeStep = null;

            // Files moved before the cut are no longer in the staging folder, so this run has to
            // accept them where they already are. The result is not checked: after a cut before
            // the last step, the switch record is already gone.
            ContentUpdate.ApplyPending();
            // A plain condition with its own message, so that a failure names the step where the
            // cut came.
            Assert.True(ExpectedNewState() == DataState(), $"cut off before {step}:\n{DataState()}");
            Assert.False(IOFile.Exists(SwitchRecord));
        }
    }

    [Fact]
    public void ADamagedSwitchRecordDropsTheUpdateWithAWarning()
    {
        Commit(Prepare());
        // Valid JSON whose files value is a number instead of a list, so the record parses but
        // cannot be used.
        IOFile.WriteAllText(SwitchRecord, "{\"files\": 3}");
        string before = DataState();

        Assert.False(ContentUpdate.ApplyPending());
        Assert.Single(f_.Log.Messages(LogLevel.Warning), m => m.StartsWith("ContentUpdate: the switch record or the staged index", StringComparison.Ordinal));
        // The update is dropped before a single file is moved.
        Assert.Equal(before, DataState());
    }

    [Fact]
    public void TheInstalledVersionIsTheDataFoldersWhileItsIndexIsThereElseTheBuilds()
    {
        Assert.Equal(0, ContentUpdate.InstalledVersion);
        f_.WriteResource("version", new ContentUpdate.Manifest(4, null, []).ToJson());
        Assert.Equal(4, ContentUpdate.InstalledVersion);
        Write(Path.Combine(f_.Data, "version"), new ContentUpdate.Manifest(6, null, []).ToJson());
        // The data folder's 6 does not count while there is no index beside it, so the build's 4
        // still holds.
        Assert.Equal(4, ContentUpdate.InstalledVersion);
        // An empty object is enough here: the index's presence decides, not its content.
        Write(Path.Combine(f_.Data, "fat"), "{}");
        Assert.Equal(6, ContentUpdate.InstalledVersion);
        IOFile.Delete(Path.Combine(f_.Data, "version"));  // an overlay of the developer's: a data-folder index without a version
        Assert.Equal(4, ContentUpdate.InstalledVersion);
    }

    /// <summary>The staged file is one of two twins with the same size and MD5: only its SHA-256 tells it from the other.</summary>
    [Fact]
    public void AFileIsCheckedBySizeMd5AndSha256()
    {
        byte[] bytes = Md5Twins.File("abc"u8.ToArray());
        Directory.CreateDirectory(Path.GetDirectoryName(ContentUpdate.StagedPath("files/a")!)!);
        IOFile.WriteAllBytes(ContentUpdate.StagedPath("files/a")!, bytes);
        var whole = Entry("files/a", bytes);
        // Hash letters may be in either case, while a missing SHA-256 is refused even when size
        // and MD5 match. The last two cases name a file that is not staged and a path outside the
        // staging names.
        var cases = new (ContentUpdate.ManifestFile file, bool whole)[]
        {
            (whole, true),
            (whole with { md5 = whole.md5.ToUpperInvariant(), sha256 = whole.sha256!.ToUpperInvariant() }, true),
            (whole with { size = whole.size + 1 }, false),
            (whole with { md5 = new string('0', 32) }, false),
            (Entry("files/a", Md5Twins.File("abc"u8.ToArray(), second: true)), false),
            (whole with { sha256 = null }, false),
            (whole with { name = "files/z" }, false),
            (whole with { name = "../files/a" }, false),
        };
        // Proves that the twin case tests what it should: size and MD5 agree, so only SHA-256 is
        // left to refuse it. The index 4 depends on the order of the array.
        Assert.Equal((whole.size, whole.md5), (cases[4].file.size, cases[4].file.md5));
        var answers = new bool?[cases.Length];
        for (int i = 0; i < cases.Length; i++)
        {
            // The callbacks run after the loop has ended, when i is already cases.Length, so each
            // one needs its own copy.
            int at = i;
            ContentUpdate.CheckFile(cases[i].file, ok => answers[at] = ok);
        }
        Assert.All(answers, a => Assert.Null(a));  // answered in a later frame, never inside the call
        f_.StepUntil(() => answers.All(a => a != null));
        Assert.Equal(cases.Select(c => (bool?)c.whole), answers);
    }

    /// <summary>
    /// Takes the base type so that ECDSA and RSA keys are written under the same PEM label; the RSA
    /// case is then refused for its key type, not for its label.
    /// </summary>
    static string PublicPem(AsymmetricAlgorithm key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>What the package folder's update key file holds, and whether updates can be checked with it.</summary>
    public static TheoryData<string, Func<string>, string?> KeyFiles => new()
    {
        { "a P-256 public key", () => PublicPem(ECDsa.Create(ECCurve.NamedCurves.nistP256)), null },
        { "no file", () => "", "it ships no update key" },
        { "a private key", () => ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem(), "is a private key: ship the public key only" },
        { "an EC private key", () => ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportECPrivateKeyPem(), "is a private key: ship the public key only" },
        { "a P-384 public key", () => PublicPem(ECDsa.Create(ECCurve.NamedCurves.nistP384)), "is not on the curve P-256" },
        { "an RSA public key", () => PublicPem(RSA.Create(2048)), "is not an ECDSA public key" },
        { "a certificate request", () => "-----BEGIN CERTIFICATE REQUEST-----\nAAAA\n-----END CERTIFICATE REQUEST-----\n", "is a PEM \"CERTIFICATE REQUEST\", not a \"PUBLIC KEY\"" },
        { "a damaged key", () => "-----BEGIN PUBLIC KEY-----\nMFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE\n-----END PUBLIC KEY-----\n", "is not an ECDSA public key" },
        { "plain text", () => "not a key", "is not a PEM file" },
    };

    [Theory]
    [MemberData(nameof(KeyFiles))]
    public void TheUpdateKeyIsAP256PublicKeyOfThePackageFolder(string what, Func<string> pem, string? problem)
    {
        string path = Path.Combine(f_.Package, "update-public.pem");
        string text = pem();
        // The constructor has already written a good key, so the case without a file has to delete
        // it.
        if (text == "") IOFile.Delete(path);
        else IOFile.WriteAllText(path, text);

        string? why = ContentUpdate.UpdateKeyProblem;

        if (problem == null) Assert.True(why == null, what + ": " + why);
        else
        {
            Assert.Contains(problem, why);
            Assert.Contains(path, why);
            // Nothing is signed by a key the game cannot read.
            var manifest = ContentUpdate.ReadManifest(new ContentUpdate.Manifest(3, null, []).ToJson())!;
            // Verify passes on the same reason as UpdateKeyProblem, so the message points at the
            // key file and not at the signature.
            Assert.Equal(why, manifest.Verify(UpdateKeys.Sign(Encoding.UTF8.GetBytes(manifest.Text!), key_)));
            Assert.False(manifest.Signed);
        }
    }

    /// <summary>Signatures that do not hold, each on a version file of version 3 read from <c>text</c>.</summary>
    public static TheoryData<string, Func<ECDsa, string, string?>, string> BadSignatures => new()
    {
        { "no signature", (_, _) => null, "it is not signed" },
        { "an empty signature", (_, _) => "\n", "it is not signed" },
        { "not base64", (_, _) => "MEUCIQ!!", "its signature (version.sig) is not base64" },
        { "base64 of no signature", (_, _) => Convert.ToBase64String("nonsense"u8), "its version file is not signed by the game's update key" },
        { "signed by another key", (_, text) => UpdateKeys.Sign(Encoding.UTF8.GetBytes(text), ECDsa.Create(ECCurve.NamedCurves.nistP256)), "its version file is not signed by the game's update key" },
        { "the text changed after signing", (key, text) => UpdateKeys.Sign(Encoding.UTF8.GetBytes(text.Replace("\"version\":3", "\"version\":4")), key), "its version file is not signed by the game's update key" },
        { "a byte added after signing", (key, text) => UpdateKeys.Sign(Encoding.UTF8.GetBytes(text + " "), key), "its version file is not signed by the game's update key" },
        { "the signature in the fixed-size form", (key, text) => Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256)), "its version file is not signed by the game's update key" },
    };

    /// <summary>
    /// The altered cases sign bytes other than the manifest's text. The fixed-size case signs the
    /// right text with the right key, but SignData puts out two 32-byte numbers, 64 bytes in all,
    /// and that form is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void AVersionFileWhoseSignatureDoesNotHoldIsNotCommitted(string what, Func<ECDsa, string, string?> sign, string why)
    {
        var made = Prepare();
        var manifest = ContentUpdate.ReadManifest(made.ToJson())!;

        Assert.Equal(why, manifest.Verify(sign(key_, manifest.Text!)));

        Assert.False(manifest.Signed, what);
        // Passed on unsigned as it is: Commit itself looks at whether a signature was verified, so
        // a caller cannot leave that step out.
        Assert.Equal((false, "its version file's signature was not checked"), Commit(manifest, sign: false));
        Assert.False(IOFile.Exists(SwitchRecord));
        // The same version file with the studio's signature, as made, goes through.
        Assert.Null(manifest.Verify(UpdateKeys.Sign(Encoding.UTF8.GetBytes(manifest.Text!), key_)));
        // The refusal left the staged files in place, so the same manifest commits once a good
        // signature has been checked.
        Assert.Equal((true, null), Commit(manifest, sign: false));
    }

    [Fact]
    public void AVersionFileMadeInCodeIsNeverSigned()
    {
        var made = Prepare();
        // The signature is good for these bytes, but the manifest has no text it was read from, so
        // Verify has nothing to hold it against and refuses.
        Assert.Equal("the version file was not read from a text", made.Verify(UpdateKeys.Sign(Encoding.UTF8.GetBytes(made.ToJson()), key_)));
        Assert.Equal((false, "its version file's signature was not checked"), Commit(made, sign: false));
    }
}
