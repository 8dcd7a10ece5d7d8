/*
 * Checks the resource index behind XFat.Instance: key lookups, the order in which index files are
 * searched, damaged or missing indexes, saving, removal, pack classes and diffs. A test fills the
 * index through Add, or writes JSON to a fat file and calls Initialize, then compares lookups with
 * the lines captured in folders_.Infos and folders_.Errors. The index is one static instance,
 * while the folders belong to a single test. Many assertions compare whole log lists, so the
 * wording and order of messages are part of the tested behaviour.
 */
using Tollmire.Host.Resources;
using static Tollmire.Host.Resources.XFat;
using File = Tollmire.Host.Resources.XFat.File;

namespace Tollmire.Host.Tests.Resources;

public sealed class XFatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// folders. Some tests compare a whole table without calling Initialize first, so the shared
    /// index must already be empty when a test body begins.
    /// </summary>
    readonly TempFolders folders_ = new();
    static XFat Fat => Instance;

    public void Dispose() => folders_.Dispose();

    static Pack MakePack(string name, Location location, params string[] files) => new() { name = name, location = location, files = files };

    /// <summary>
    /// A member of a Data or Streaming pack is reported as Bundle, while a member of a Resource
    /// pack keeps Resource; the pack name is returned in both cases.
    /// </summary>
    [Theory]
    [InlineData(Location.Data, "ui/a", Location.Bundle, "p", "ui/a.png")]
    [InlineData(Location.Streaming, "ui/a", Location.Bundle, "p", "ui/a.png")]
    [InlineData(Location.Resource, "ui/a", Location.Resource, "p", "ui/a.png")]
    [InlineData(Location.Data, "ui/a.b", Location.Bundle, "p", "ui/a.b.png")]
    [InlineData(Location.Data, "dir.x/readme", Location.Bundle, "p", "dir.x/readme")]
    [InlineData(Location.Data, "ui/dot.", Location.Bundle, "p", "ui/dot.")]
    public void PackMembersAreFoundWithoutTheirExtension(Location packLocation, string key, Location location, string bundle, string fullName)
    {
        // Only the last dot of the file name cuts the key: ui/a.b.png is found as ui/a.b. The dot
        // in dir.x belongs to a folder and cuts nothing, and ui/dot. keeps its final dot because
        // no extension follows it.
        Fat.Add(MakePack("p", packLocation, "ui/a.png", "ui/a.b.png", "dir.x/readme", "ui/dot."));
        var info = Fat.Find(key);
        Assert.NotNull(info);
        Assert.Equal((location, bundle, fullName), (info.location, info.bundle, info.fullName));
    }

    [Fact]
    public void LookupsAreExact()
    {
        Fat.Add(MakePack("p", Location.Data, "ui/a.png"));
        Fat.Add(new File { name = "files/abc", location = Location.Data });
        // The member is keyed as ui/a, so the full name with its extension misses, and so does
        // another letter case.
        Assert.Null(Fat.Find("ui/a.png"));
        Assert.Null(Fat.Find("UI/a"));
        Assert.Equal("files/abc", Fat.Find("files/abc")?.fullName);
        // A loose file belongs to no pack, so its record has a null bundle; this is how a caller
        // tells it from a pack member.
        Assert.Null(Fat.Find("files/abc")?.bundle);
        Assert.NotNull(Fat.GetPack("p"));
        Assert.Null(Fat.GetPack("P"));
    }

    [Fact]
    public void LaterAdditionsReplaceFastIndexRecords()
    {
        // ui/a.txt and ui/a.png both shorten to the key ui/a, so the pack added afterwards takes
        // the record over from the loose file.
        Fat.Add(new File { name = "ui/a.txt", location = Location.Data });
        Fat.Add(MakePack("first", Location.Data, "ui/a.png", "ui/b.png"));
        Assert.Equal("first", Fat.Find("ui/a")?.bundle);
        // The second pack takes over ui/b only. The record for ui/a still points to the first
        // pack, because replacement goes key by key and not pack by pack.
        Fat.Add(MakePack("second", Location.Data, "ui/b.png"));
        Assert.Equal("second", Fat.Find("ui/b")?.bundle);
        Assert.Equal("ui/a.png", Fat.Find("ui/a")?.fullName);
    }

    [Fact]
    public void ScenesAndMemberlessPacksAddNoFastIndexRecords()
    {
        Fat.Add(new Scene { name = "battle", bundle = "p" });
        // The files list is left unset here, so Add has to accept a pack without members and still
        // enter it in the pack table.
        Fat.Add(new Pack { name = "empty", location = Location.Data });
        Assert.Null(Fat.Find("battle"));
        Assert.Equal("p", Fat.GetScene("battle")?.bundle);
        Assert.Equal(["empty"], Fat.GetPacks().Select(p => p.Key));
    }

    /// <summary>
    /// System.IO.File is written in full because the alias at the top makes plain File mean the
    /// index entry type.
    /// </summary>
    void WriteFat(string folder, string text) => System.IO.File.WriteAllText(Path.Combine(folder, "fat"), text);

    /// <summary>
    /// Location 1 reads back as Location.Data. The name goes into the JSON unescaped, so it must
    /// hold no quotes or backslashes.
    /// </summary>
    static string FatWithFile(string fileName) => $"{{\"files\":[{{\"name\":\"{fileName}\",\"location\":1}}]}}";

    [Fact]
    public void LoadsFromTheDataFolderFirst()
    {
        WriteFat(folders_.Data, FatWithFile("from-data"));
        WriteFat(folders_.Package, FatWithFile("from-package"));
        Fat.Initialize();
        Assert.NotNull(Fat.GetFile("from-data"));
        // The first index found is used alone: entries of the package index are not merged into
        // those from the data folder.
        Assert.Null(Fat.GetFile("from-package"));
        Assert.Contains($"...Load FAT in ext path: {Path.Combine(folders_.Data, "fat")}...", folders_.Infos);
    }

    [Fact]
    public void FallsBackToThePackageThenTheResourceFolder()
    {
        folders_.WriteResource("fat.json", FatWithFile("from-resources"));
        WriteFat(folders_.Package, FatWithFile("from-package"));
        Fat.Initialize();
        Assert.NotNull(Fat.GetFile("from-package"));

        System.IO.File.Delete(Path.Combine(folders_.Package, "fat"));
        // A second Initialize replaces the loaded entries, which is why from-package is gone once
        // its file has been deleted.
        Fat.Initialize();
        Assert.NotNull(Fat.GetFile("from-resources"));
        Assert.Null(Fat.GetFile("from-package"));
        Assert.Contains("...Load FAT in Resources...", folders_.Infos);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnIndexWithAByteOrderMarkLoadsFromEveryFolder(bool inResources)
    {
        // The three leading bytes are the UTF-8 byte order mark. Decoded as text they would put an
        // extra character before the opening brace, which a JSON parser can reject, so both the
        // resource path and the plain file path have to strip it.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(FatWithFile("marked"))];
        if (inResources) System.IO.File.WriteAllBytes(Path.Combine(folders_.ResourcesFolder, "fat.json"), bytes);
        else System.IO.File.WriteAllBytes(Path.Combine(folders_.Data, "fat"), bytes);
        Fat.Initialize();
        Assert.NotNull(Fat.GetFile("marked"));
        Assert.Empty(folders_.Errors);
    }

    [Fact]
    public void EmptyDataFileIsDeletedAndThisStartUsesTheResourceFolder()
    {
        folders_.WriteResource("fat.json", FatWithFile("from-resources"));
        WriteFat(folders_.Data, "");
        WriteFat(folders_.Package, FatWithFile("from-package"));
        string dataFat = Path.Combine(folders_.Data, "fat");

        // The empty file is found, deleted and logged, and this same call goes straight to the
        // resource folder, passing over the package index although it exists.
        Fat.Initialize();
        Assert.NotNull(Fat.GetFile("from-resources"));
        Assert.False(System.IO.File.Exists(dataFat));
        Assert.Equal(["...Load FAT in ext path: " + dataFat + "...", "...ext FAT damaged, delete now: " + dataFat + "...", "...Load FAT in Resources..."], folders_.Infos);

        // With the empty data file gone, the normal search order applies again and the package
        // index is found before the resource one.
        Fat.Initialize();
        Assert.NotNull(Fat.GetFile("from-package"));
    }

    /// <summary>
    /// The rows are a JSON null, a checksum given as text where a number belongs, a string cut off
    /// in the middle, and control characters that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"packs\":[{\"checksum\":\"x\"}]}")]
    [InlineData("{\"files\":[{\"name\":\"trunc")]
    [InlineData("\u0000\u0001binary")]
    public void UnparsableIndexLeavesItEmpty(string text)
    {
        // This entry shows that old content is dropped even when the new index can't be parsed:
        // the tables and the fast index both end up empty.
        Fat.Add(new File { name = "stale" });
        WriteFat(folders_.Data, text);
        Fat.Initialize();
        Assert.Empty(Fat.GetFiles());
        Assert.Null(Fat.Find("stale"));
        Assert.Equal(["...Parse FAT info failed..."], folders_.Errors);
    }

    [Fact]
    public void NoIndexAnywhereIsReported()
    {
        Fat.Initialize();
        // A missing index is logged as information and not as an error, unlike one that fails to
        // parse.
        Assert.Equal(["...FAT not exist..."], folders_.Infos);
        Assert.Empty(Fat.GetPacks());
    }

    [Fact]
    public void LoadingAddsFilesThenPacksAndKeepsTheFirstOfDuplicateNames()
    {
        // The file ui/a.txt and the pack member ui/a.png share the key ui/a. Files are added
        // before packs, so the pack wins although packs come first in the JSON. The second pack p
        // is dropped with its members, so ui/z is not found, and the file without a name is
        // skipped; the two warnings match these two rejected entries.
        WriteFat(folders_.Data, """
            { "packs": [ { "name": "p", "location": 1, "files": ["ui/a.png"] }, { "name": "p", "location": 2, "files": ["ui/z.png"] } ],
              "files": [ { "name": "ui/a.txt", "location": 1 }, { "location": 1 } ],
              "scenes": [ { "name": "s", "bundle": "p" } ] }
            """);
        Fat.Initialize();
        Assert.Equal("p", Fat.Find("ui/a")?.bundle);
        Assert.Equal(Location.Data, Fat.GetPack("p")?.location);
        Assert.Null(Fat.Find("ui/z"));
        Assert.Single(Fat.GetFiles());
        Assert.NotNull(Fat.GetScene("s"));
        Assert.Equal(2, folders_.Log.Messages(Engine.Logging.LogLevel.Warning).Count());
    }

    [Fact]
    public void SavedIndexLoadsBackToTheSameTablesAndFastIndex()
    {
        // 4294967295 is the largest unsigned 32-bit value, so a signed conversion on the way to or
        // from JSON would show up here.
        Fat.Add(new File { name = "files/0123", location = Location.Data, checksum = 4294967295 });
        Fat.Add(new File { name = "ui/shared.txt", location = Location.Resource });
        // ui/shared.png takes the key of the loose ui/shared.txt added just before. Loading also
        // adds files before packs, so the same record wins after the round trip; adding them here
        // in the other order would make the two lookups differ.
        Fat.Add(new Pack { name = "ui", location = Location.Data, files = ["ui/shared.png", "ui/ünï.png"], dependencies = ["common"], cacheType = CacheType.AllTime });
        Fat.Add(new Pack { name = "common", location = Location.Streaming, files = ["common/font.png"] });
        Fat.Add(new Scene { name = "battle", bundle = "ui", size = 4294967295 });
        string before = Fat.ToInfo().ToJson(false);
        string[] keys = ["files/0123", "ui/shared", "ui/ünï", "common/font"];
        var infosBefore = keys.Select(k => (Fat.Find(k)!.location, Fat.Find(k)!.bundle, Fat.Find(k)!.fullName)).ToArray();

        // With a null path the index is written to the fat file in the data folder, which is where
        // Initialize looks first.
        Fat.Save(null, pretty: true);
        Fat.Initialize();

        Assert.Equal(before, Fat.ToInfo().ToJson(false));
        Assert.Equal(infosBefore, keys.Select(k => (Fat.Find(k)!.location, Fat.Find(k)!.bundle, Fat.Find(k)!.fullName)));
        // Each byte must lie between tab and tilde, so the ü and ï of the member name have to be
        // written as JSON escapes.
        Assert.All(System.IO.File.ReadAllBytes(Path.Combine(folders_.Data, "fat")), b => Assert.InRange(b, (byte)9, (byte)126));
    }

    [Fact]
    public void GenericAddFillsTablesOnlyAndRejectsDuplicates()
    {
        // The cast selects the overload for Entry, which files the object by its runtime type but
        // adds no fast index record; Add(File) does both.
        Fat.Add((Entry)new File { name = "a.txt", checksum = 1 });
        Assert.NotNull(Fat.GetFile("a.txt"));
        Assert.Null(Fat.Find("a"));
        Assert.Throws<ArgumentException>(() => Fat.Add((Entry)new File { name = "a.txt", checksum = 2 }));
        Assert.Equal(1u, Fat.GetFile("a.txt")!.checksum);
        // An entry that is neither file, pack nor scene is dropped without an exception.
        Fat.Add(new Entry { name = "ignored" });
        Assert.Single(Fat.GetFiles());
    }

    [Fact]
    public void RemoveLeavesFastIndexRecords()
    {
        var pack = MakePack("p", Location.Data, "ui/a.png");
        Fat.Add(pack);
        Fat.Remove(pack);
        Fat.Remove(new Scene { name = "never-added" });
        Assert.Null(Fat.GetPack("p"));
        // After a removal Find can still name a pack for which GetPack returns null, so code that
        // goes from one to the other must handle the null.
        Assert.Equal("p", Fat.Find("ui/a")?.bundle);
    }

    [Theory]
    [InlineData("a", CacheType.InScene)]
    [InlineData("both", CacheType.InScene)]
    [InlineData("b", CacheType.AllTime)]
    [InlineData("A", CacheType.None)]
    [InlineData("neither", CacheType.None)]
    public void CacheTypeComesFromTheFirstListThatNamesThePack(string name, CacheType expected)
    {
        // Names are compared with their case. The name both is in both lists and gets InScene from
        // the first one, while None is simply the value the pack started with.
        var entry = new Pack { name = name };
        Fat.SetupBundleCacheType(entry, ["a", "both"], ["b", "both"]);
        Assert.Equal(expected, entry.cacheType);
    }

    [Fact]
    public void ClassesStayWhenNoListNamesThePack()
    {
        var entry = new Pack { name = "x", cacheType = CacheType.AllTime, packageType = PackageType.Package3 };
        // A null list and an empty list both count as naming nobody, so the classes set beforehand
        // survive.
        Fat.SetupBundleCacheType(entry, ["a"], null);
        Fat.SetupBundlePackageType(entry, ["a"], null, []);
        Assert.Equal((CacheType.AllTime, PackageType.Package3), (entry.cacheType, entry.packageType));
        // The pack is in the second and third lists; the earlier one decides, which gives
        // Package2.
        Fat.SetupBundlePackageType(entry, [], ["x"], ["x"]);
        Assert.Equal(PackageType.Package2, entry.packageType);
    }

    [Fact]
    public void DiffListsNewAndChangedEntriesPacksFirst()
    {
        Fat.Add(new Pack { name = "same", checksum = 1 });
        Fat.Add(new Pack { name = "moved", checksum = 2, location = Location.Data });
        Fat.Add(new Pack { name = "changed", checksum = 3 });
        Fat.Add(new File { name = "f", checksum = 4 });
        Fat.Add(new Scene { name = "s1", bundle = "a", checksum = 1 });
        Fat.Add(new Scene { name = "s2", bundle = "a" });
        Fat.Add(new Scene { name = "s3", bundle = null });
        // Packs and files are compared by checksum, so the pack moved is left out although its
        // location differs. Scenes are compared by bundle, so s1 is left out despite checksums 1
        // and 9, s2 is listed because a became b, and two null bundles count as equal.
        var newFat = new XFatInfo
        {
            packs = [new() { name = "same", checksum = 1 }, new() { name = "moved", checksum = 2, location = Location.Streaming }, new() { name = "changed", checksum = 30 }, new() { name = "new", checksum = 1 }],
            files = [new() { name = "f", checksum = 4 }, new() { name = "new-file" }],
            scenes = [new() { name = "s1", bundle = "a", checksum = 9 }, new() { name = "s2", bundle = "b" }, new() { name = "s3", bundle = null }],
        };

        var diffs = Fat.GenerateFatDiff(newFat).ToArray();

        Assert.Equal(
            [(EntryType.Pack, "changed", true), (EntryType.Pack, "new", false), (EntryType.File, "new-file", false), (EntryType.Scene, "s2", true)],
            diffs.Select(d => (d.type, d.remote.name, d.local != null)));
        // The local side of a diff is the index's own object and not a copy, so changing it
        // changes the index.
        Assert.Same(Fat.GetPack("changed"), diffs[0].local);
        Assert.Empty(Fat.GenerateFatDiff(Fat.ToInfo()));
    }

    [Fact]
    public void DeleteLocalLogsWithOrWithoutAFile()
    {
        string path = Path.Combine(folders_.Data, "fat");
        System.IO.File.WriteAllText(path, "{}");
        Fat.Add(new File { name = "kept" });
        Fat.DeleteLocal();
        // The second call finds no file, yet logs the same line and throws nothing. The entries in
        // memory stay in both cases.
        Fat.DeleteLocal();
        Assert.False(System.IO.File.Exists(path));
        Assert.NotNull(Fat.GetFile("kept"));
        Assert.Equal(["[XFat.DeleteLocal] " + path, "[XFat.DeleteLocal] " + path], folders_.Infos);
    }
}
