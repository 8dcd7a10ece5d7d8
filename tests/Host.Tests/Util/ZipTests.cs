/*
 * Exercises the archive helpers of GUtility: CompressBytes, which packs one entry, and UnZipFile,
 * which unpacks bytes or a stream into a folder. Each test works under its own temporary root,
 * usually unpacking into Out and comparing the listing from Tree with the expected paths. Archives
 * come from the in-memory builders, from the zip tool, or from patching valid bytes to damage one
 * chosen field. Tests that need a command-line tool go through ToolRunner and are skipped where it
 * is absent. Some tests change static settings such as the size limit or the data folder and must
 * restore them in a finally block.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Tollmire.Host.Util;
using Tollmire.Tests.Shared;

namespace Tollmire.Host.Tests.Util;

/// <summary>A test that needs a command-line tool; skipped where the tool is not installed.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// The check runs when the attribute is constructed, and a non-null Skip makes xUnit report the
    /// test as skipped with that reason instead of running it.
    /// </summary>
    public ToolFactAttribute(params string[] tools)
    {
        var missing = tools.Where(t => !ToolRunner.Exists(t)).ToArray();
        if (missing.Length > 0) Skip = $"needs {string.Join(" and ", missing)}";
    }
}

static class ToolRunner
{
    /// <summary>
    /// Looks for a file of exactly this name in each PATH folder, without starting it.
    /// </summary>
    public static bool Exists(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>
    /// Runs the tool to its end and returns its exit code with standard output followed by standard
    /// error, so a test can match text from either. A nonzero code is returned, not thrown.
    /// </summary>
    public static (int Code, string Output) Run(string workDir, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so paths and names with spaces need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading comes before WaitForExit because a child that fills the output pipe blocks until
        // someone reads it and would never exit.
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}

public sealed class ZipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets a fresh root, and Dispose
    /// deletes it with all its contents.
    /// </summary>
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-zip-").FullName;
    /// <summary>
    /// Only names the folder. Tests that need content there beforehand create it themselves;
    /// otherwise UnZipFile makes it.
    /// </summary>
    string Out => Path.Combine(root_, "out") + "/";

    public void Dispose() => Directory.Delete(root_, recursive: true);

    /// <summary>
    /// Builds an archive in memory with the entries in the given order. A null text writes no
    /// content and serves for folder entries, whose names end in a slash.
    /// </summary>
    static byte[] Archive(params (string Name, string? Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The central directory is written when the ZipArchive is disposed, so this scope must
        // close before ToArray, and leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name);
                if (text != null) using (var w = new StreamWriter(entry.Open())) w.Write(text);
            }
        return memory.ToArray();
    }

    /// <summary>
    /// Lists files and folders at every depth as relative paths with forward slashes. Ordinal order
    /// makes the list independent of the culture, so expected arrays must be sorted by code unit:
    /// "émpty" comes after "top.txt".
    /// </summary>
    string[] Tree(string folder) => [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Equal bytes from two calls require that nothing of the current time enters the archive; the
    /// entry carries 1980-01-01, the earliest date the zip format can express.
    /// </summary>
    [Fact]
    public void CompressingIsRepeatableAndGivesOneDeflatedEntryDated1980()
    {
        byte[] data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("save data ", 200)));
        int length = GUtility.CompressBytes("save.json", data, out byte[] first);
        GUtility.CompressBytes("save.json", data, out byte[] second);
        Assert.Equal(first.Length, length);
        Assert.Equal(first, second);

        using var zip = new ZipArchive(new MemoryStream(first));
        var entry = Assert.Single(zip.Entries);
        Assert.Equal("save.json", entry.FullName);
        Assert.Equal(new DateTime(1980, 1, 1), entry.LastWriteTime.DateTime);
        Assert.Equal(8, BitConverter.ToUInt16(first, 8));  // local header: method 8, deflate
        Assert.True(entry.CompressedLength < data.Length);
        using var read = new MemoryStream();
        entry.Open().CopyTo(read);
        Assert.Equal(data, read.ToArray());
    }

    [ToolFact("unzip")]
    public void ArchivesWeWritePassTheZipTool()
    {
        // The second case has no content, which must still give a valid entry.
        foreach (var (name, text) in new[] { ("data.bin", "hello, zip tool"), ("empty", "") })
        {
            GUtility.CompressBytes(name, System.Text.Encoding.UTF8.GetBytes(text), out byte[] archive);
            string path = Path.Combine(root_, name + ".zip");
            File.WriteAllBytes(path, archive);
            var (code, output) = ToolRunner.Run(root_, "unzip", "-t", path);
            Assert.True(code == 0, output);
            Assert.Contains("No errors detected", output);
            // The -p option prints only the content of the entry, so the comparison also fails if
            // the tool writes any warning to standard error.
            Assert.Equal(text, ToolRunner.Run(root_, "unzip", "-p", path, name).Output);
        }
    }

    [ToolFact("unzip")]
    public void ArchivesWeWriteWithUtf8NamesPassTheZipTool()
    {
        // Has a folder, an accented letter and a symbol, and the tool must both report this name
        // and find the entry by it.
        string name = "saves/café ☕.json";
        GUtility.CompressBytes(name, "{\"gold\":5}"u8.ToArray(), out byte[] archive);
        string path = Path.Combine(root_, "utf8.zip");
        File.WriteAllBytes(path, archive);
        var (code, output) = ToolRunner.Run(root_, "unzip", "-t", path);
        Assert.True(code == 0, output);
        Assert.Contains(name, output);
        Assert.Equal("{\"gold\":5}", ToolRunner.Run(root_, "unzip", "-p", path, name).Output);
    }

    /// <summary>Makes an archive with the zip tool from files under a fresh folder; returns its bytes.</summary>
    byte[] ZipTool(string archiveName, string[] zipArgs, params (string Path, string Text)[] files)
    {
        // Each archive gets its own source folder, so several archives built in one test do not
        // mix their files.
        string src = Path.Combine(root_, "src-" + archiveName);
        foreach (var (path, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, path))!);
            File.WriteAllText(Path.Combine(src, path), text);
        }
        string archive = Path.Combine(root_, archiveName);
        // The tool runs inside the source folder with relative paths, so the entries get exactly
        // the names passed in. The options come first, then the archive, then the files.
        var (code, output) = ToolRunner.Run(src, "zip", [.. zipArgs, archive, .. files.Select(f => f.Path)]);
        Assert.True(code == 0, output);
        return File.ReadAllBytes(archive);
    }

    /// <summary>
    /// Takes three kinds of damage in turn and first confirms that the unzip tool objects too, so
    /// the expected refusal does not rest on our reading of the format alone.
    /// </summary>
    [ToolFact("zip", "unzip")]
    public void DamagedArchivesOfTheZipToolAreRefusedWhereTheZipToolRefusesThem()
    {
        var corrupted = ZipTool("crc.zip", ["-q", "-0"], ("good.txt", "good"), ("bad.txt", "precious data"));
        // The -0 option stores the data uncompressed, so its text can be found in the archive.
        // Flipping bit 0x20 turns "p" into "P", which leaves the size right and only the checksum
        // wrong.
        corrupted[corrupted.AsSpan().IndexOf("precious"u8)] ^= 0x20;
        File.WriteAllBytes(Path.Combine(root_, "crc.zip"), corrupted);
        Assert.Contains("bad CRC", ToolRunner.Run(root_, "unzip", "-t", "crc.zip").Output);
        var e = Assert.Throws<InvalidDataException>(() => GUtility.UnZipFile(corrupted, Out));
        Assert.Contains("bad.txt", e.Message);
        // The intact entry is unpacked although its neighbour fails, and the failed one leaves no
        // file.
        Assert.Equal(["good.txt"], Tree(Out));

        var locked = ZipTool("locked.zip", ["-q", "-P", "secret"], ("locked.txt", "secret data"));
        Assert.Contains("incorrect password", ToolRunner.Run(root_, "unzip", "-t", "-P", "wrong", "locked.zip").Output);
        Assert.Throws<InvalidDataException>(() => GUtility.UnZipFile(locked, Out));
        Assert.False(File.Exists(Path.Combine(Out, "locked.txt")));

        var whole = ZipTool("cut.zip", ["-q"], ("cut.txt", new string('c', 5000)));
        // The directory of a zip archive stands at its end, so the first half alone has no list of
        // entries to unpack.
        File.WriteAllBytes(Path.Combine(root_, "cut.zip"), whole[..(whole.Length / 2)]);
        Assert.NotEqual(0, ToolRunner.Run(root_, "unzip", "-t", "cut.zip").Code);
        Assert.Throws<InvalidDataException>(() => GUtility.UnZipFile(whole[..(whole.Length / 2)], Out));
        Assert.False(File.Exists(Path.Combine(Out, "cut.txt")));
    }

    [ToolFact("zip")]
    public void AnEmptyArchiveOfTheZipToolUnpacksNothing()
    {
        ZipTool("empty.zip", ["-q"], ("gone.txt", "g"));
        ToolRunner.Run(root_, "zip", "-q", "-d", "empty.zip", "gone.txt");
        // Tree throws on a missing folder, so this also requires that the target is created when
        // the archive has no entries.
        GUtility.UnZipFile(File.ReadAllBytes(Path.Combine(root_, "empty.zip")), Out);
        Assert.Empty(Tree(Out));
    }

    [ToolFact("zip")]
    public void ArchivesMadeByTheZipToolUnpack()
    {
        string src = Path.Combine(root_, "src");
        Directory.CreateDirectory(Path.Combine(src, "maps", "deep"));
        File.WriteAllText(Path.Combine(src, "maps", "deep", "m1.json"), "{\"lanes\":3}");
        File.WriteAllText(Path.Combine(src, "top.txt"), new string('x', 10_000));
        // An empty folder exists in the archive only as an entry of its own, so it tests that
        // folder entries are honoured and not just derived from file paths.
        Directory.CreateDirectory(Path.Combine(src, "émpty ☕"));
        File.WriteAllText(Path.Combine(src, "maps", "naïve ☕.txt"), "utf8");
        var (code, output) = ToolRunner.Run(src, "zip", "-r", "-q", Path.Combine(root_, "made.zip"), ".");
        Assert.True(code == 0, output);

        GUtility.UnZipFile(File.ReadAllBytes(Path.Combine(root_, "made.zip")), Out);

        Assert.Equal(["maps", "maps/deep", "maps/deep/m1.json", "maps/naïve ☕.txt", "top.txt", "émpty ☕"], Tree(Out));
        Assert.Equal("utf8", File.ReadAllText(Path.Combine(Out, "maps", "naïve ☕.txt")));
        Assert.Equal("{\"lanes\":3}", File.ReadAllText(Path.Combine(Out, "maps", "deep", "m1.json")));
        Assert.Equal(new string('x', 10_000), File.ReadAllText(Path.Combine(Out, "top.txt")));
    }

    [Fact]
    public void FolderEntriesMakeFoldersAndFileEntriesReplaceFilesLeavingOthersAlone()
    {
        Directory.CreateDirectory(Out);
        // Longer than the new text, so an overwrite that failed to truncate would leave a tail
        // behind.
        File.WriteAllText(Path.Combine(Out, "c.txt"), "old content that is longer");
        File.WriteAllText(Path.Combine(Out, "keep.txt"), "mine");

        GUtility.UnZipFile(Archive(("a/", null), ("a/b.txt", "b"), ("c.txt", "new")), Out);

        Assert.Equal(["a", "a/b.txt", "c.txt", "keep.txt"], Tree(Out));
        Assert.Equal("new", File.ReadAllText(Path.Combine(Out, "c.txt")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Out, "keep.txt")));
    }

    [Fact]
    public void AFolderPathWithoutTrailingSlashStillUnpacksInsideIt()
    {
        // Joining folder and entry name as plain strings would give "xf.txt" beside the folder
        // instead of "x/f.txt".
        string folder = Path.Combine(root_, "x");
        GUtility.UnZipFile(Archive(("f.txt", "f")), folder);
        Assert.Equal(["x", "x/f.txt"], Tree(root_));
    }

    [Fact]
    public void EntriesThatWouldLandOutsideTheFolderAreSkippedAndTheRestUnpacks()
    {
        // What counts is where the resolved path ends: "ok/../inside.txt" contains a parent step
        // but stays inside and is unpacked, while "a/../../escape2.txt" climbs one level too far.
        // Skipped entries raise no exception.
        byte[] archive = Archive(
            ("../escape.txt", "bad"), ("a/../../escape2.txt", "bad"), ("/abs.txt", "bad"),
            ("ok/../inside.txt", "good"), ("good.txt", "good"));

        GUtility.UnZipFile(archive, Out);

        Assert.Equal(["good.txt", "inside.txt"], Tree(Out));
        Assert.Equal(["out"], Tree(root_).Where(p => !p.StartsWith("out/", StringComparison.Ordinal)));
        Assert.False(File.Exists("/abs.txt"));
    }

    [ToolFact("zip")]
    public void LinksInAnArchiveAreNotFollowedOrMade()
    {
        string src = Path.Combine(root_, "src");
        Directory.CreateDirectory(src);
        // Points at the test root, so following it would expose files outside the target folder.
        File.CreateSymbolicLink(Path.Combine(src, "link"), root_);
        File.WriteAllText(Path.Combine(src, "plain.txt"), "p");
        // The -y option stores the link itself; without it the tool would archive what the link
        // points to.
        var (code, output) = ToolRunner.Run(src, "zip", "-y", "-q", Path.Combine(root_, "links.zip"), "link", "plain.txt");
        Assert.True(code == 0, output);

        GUtility.UnZipFile(File.ReadAllBytes(Path.Combine(root_, "links.zip")), Out);

        Assert.Equal(["plain.txt"], Tree(Out));
    }

    /// <summary>The archive with a field of the central directory record of its only entry changed.</summary>
    static byte[] PatchCentral(byte[] archive, int offset, uint value)
    {
        // The central record follows the entry data, so the last match of its signature is the
        // real one. Offsets count from that signature: 8 is the flags field and 24 the
        // uncompressed size.
        int central = archive.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
        // Writes four bytes into the given array itself. At offset 8 this covers the two-byte
        // flags and also the two-byte method after them, setting it to 0, stored; that is why the
        // encrypted case starts from a stored entry.
        BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(central + offset), value);
        return archive;
    }

    /// <summary>
    /// Keeps the content uncompressed so that tests can find its text in the archive and change a
    /// single byte.
    /// </summary>
    static byte[] Stored(string name, string text)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            using (var w = new StreamWriter(zip.CreateEntry(name, CompressionLevel.NoCompression).Open())) w.Write(text);
        return memory.ToArray();
    }

    public static TheoryData<string, byte[]> DamagedEntries()
    {
        var flipped = Stored("b.txt", "precious data");
        flipped[flipped.AsSpan().IndexOf("precious"u8)] ^= 0x20;
        // The content is 13 bytes long, so a stated size of 100 promises too much and 3 too
        // little. The first string of each row only labels the case in a failure message.
        var data = new TheoryData<string, byte[]>
        {
            { "bad CRC", flipped },
            { "truncated", PatchCentral(Archive(("b.txt", "precious data")), 24, 100) },     // stated size larger than the data
            { "longer than stated", PatchCentral(Stored("b.txt", "precious data"), 24, 3) },
            { "encrypted", PatchCentral(Stored("b.txt", "precious data"), 8, 1) },             // general purpose flag bit 0
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedEntryFailsAndLeavesNothingOfItselfWhileTheOldFileStays(string damage, byte[] archive)
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "b.txt"), "the old file");

        var e = Assert.Throws<InvalidDataException>(() => GUtility.UnZipFile(archive, Out));

        Assert.Contains("b.txt", e.Message);
        // One name in the listing means that no partial or temporary file remains beside the old
        // one.
        Assert.Equal(["b.txt"], Tree(Out));
        Assert.True(File.ReadAllText(Path.Combine(Out, "b.txt")) == "the old file", damage);
    }

    /// <summary>
    /// A relative target is resolved against Folders.Data and not the working directory; the empty
    /// one means the data folder itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("saves/slot1")]
    public void ARelativeOrEmptyTargetIsInsideTheDataFolder(string target)
    {
        // The data folder is a static setting, so it is put back even when an assertion fails.
        string previous = Engine.Folders.Data;
        Engine.Folders.Data = Path.Combine(root_, "data");
        try
        {
            GUtility.UnZipFile(Archive(("f.txt", "f")), target);
            Assert.Equal("f", File.ReadAllText(Path.Combine(root_, "data", target, "f.txt")));
        }
        finally { Engine.Folders.Data = previous; }
    }

    [Fact]
    public void NothingIsUnpackedWithoutATargetOrAnArchive()
    {
        var e = Assert.Throws<ArgumentNullException>(() => GUtility.UnZipFile(Archive(("f.txt", "f")), null!));
        Assert.Contains("target folder", e.Message);
        // The cast selects the byte array overload, since a bare null would also fit the stream
        // one.
        Assert.Throws<ArgumentNullException>(() => GUtility.UnZipFile((byte[])null!, Out));
    }

    [Fact]
    public void ALinkAlreadyInTheTargetDoesNotCarryEntriesOutside()
    {
        string outside = Path.Combine(root_, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Out);
        Directory.CreateSymbolicLink(Path.Combine(Out, "door"), outside);
        Directory.CreateDirectory(Path.Combine(Out, "inner"));
        // This link resolves from Out/inner to Out itself, so it stays inside the target and may
        // be used. The test therefore tells a check of the real destination from a plain ban on
        // links.
        Directory.CreateSymbolicLink(Path.Combine(Out, "inner", "back"), "..");

        // The two entries through "door" are left out without an exception, while
        // "inner/back/fine.txt" lands as Out/fine.txt.
        GUtility.UnZipFile(Archive(("door/evil.txt", "bad"), ("door/deep/evil.txt", "bad"), ("inner/back/fine.txt", "ok")), Out);

        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.Equal("ok", File.ReadAllText(Path.Combine(Out, "fine.txt")));
    }

    [Fact]
    public void NamesOfEveryLengthTheFileSystemTakesUnpackAndAFailedEntryStopsNoOther()
    {
        // 255 is the usual longest file name, so 256 must fail. Names of 254 and 255 leave no room
        // for a suffix, which would break unpacking through a temporary file named after the
        // entry.
        string n241 = new('a', 241), n254 = new('b', 254), n255 = new('c', 255), n256 = new('d', 256);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The name that is too long stands before valid ones, so their files prove that
            // unpacking goes on after a failure.
            foreach (var (name, text) in new[] { (n241, "241"), ("deep/" + n254, "254"), (n256, "too long"), (n255, "255") })
                using (var w = new StreamWriter(zip.CreateEntry(name).Open())) w.Write(text);
            using (var w = new StreamWriter(zip.CreateEntry("damaged.txt", CompressionLevel.NoCompression).Open())) w.Write("precious data");
            using (var w = new StreamWriter(zip.CreateEntry("last.txt").Open())) w.Write("last");
        }
        byte[] archive = memory.ToArray();
        archive[archive.AsSpan().IndexOf("precious"u8)] ^= 0x20;

        // Two entries fail for different reasons, and the result is one IOException that carries
        // both messages, unlike the InvalidDataException for a single damaged entry.
        var e = Assert.Throws<IOException>(() => GUtility.UnZipFile(archive, Out));

        Assert.Contains("2 of 6 entries were not unpacked", e.Message);
        Assert.Contains(n256, e.Message);
        Assert.Contains("damaged.txt: UnZipFile: entry damaged.txt has a bad CRC", e.Message);
        Assert.Equal([n241, n255, "deep", "deep/" + n254, "last.txt"], Tree(Out));
        Assert.Equal("254", File.ReadAllText(Path.Combine(Out, "deep", n254)));
        Assert.Equal("255", File.ReadAllText(Path.Combine(Out, n255)));
    }

    [Fact]
    public void AnArchiveOverTheSizeLimitIsRefusedWholeBeforeAByteIsWritten()
    {
        // An entry that states 1 GiB: the default limit refuses it before its data is read.
        var bomb = PatchCentral(Archive(("bomb.bin", "tiny")), 24, 1u << 30);
        var e = Assert.Throws<InvalidDataException>(() => GUtility.UnZipFile(bomb, Out));
        Assert.Equal($"UnZipFile: the archive unpacks to {1L << 30} bytes, more than the limit of {GUtility.DefaultUnzipSizeLimit} bytes (GUtility.UnzipSizeLimit)", e.Message);
        // The target folder itself exists by now; only its content must be empty.
        Assert.Empty(Tree(Out));

        try
        {
            GUtility.UnzipSizeLimit = 100;
            var two = Archive(("a.txt", new string('a', 60)), ("b.txt", new string('b', 60)));
            // The limit applies to the sum of the entries, 60 + 60 = 120, although each alone
            // would fit in 100.
            Assert.Contains("unpacks to 120 bytes, more than the limit of 100 bytes", Assert.Throws<InvalidDataException>(() => GUtility.UnZipFile(two, Out)).Message);
            Assert.Empty(Tree(Out));
            // A total equal to the limit is still accepted.
            GUtility.UnzipSizeLimit = 120;
            GUtility.UnZipFile(two, Out);
            Assert.Equal(["a.txt", "b.txt"], Tree(Out));
        }
        finally { GUtility.UnzipSizeLimit = GUtility.DefaultUnzipSizeLimit; }
    }

    [NeedsSmallDiskFact]
    public void AnArchiveLargerThanTheFreeSpaceIsRefusedWholeBeforeAByteIsWritten()
    {
        using var disk = new FullDisk();
        string target = Path.Combine(disk.Folder, "out");
        // 2 << 20 is 2097152 bytes; with the five of "small" that makes the 2097157 in the
        // expected message. Zeros compress to very little, so only the unpacked size is too big
        // for the disk.
        var zeros = new byte[2 << 20];
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var w = new StreamWriter(zip.CreateEntry("small.txt").Open())) w.Write("small");
            // In Create mode only one entry can be open at a time, so the writer of the small
            // entry is closed before this one opens.
            using var big = zip.CreateEntry("big.bin").Open();
            big.Write(zeros);
        }

        var e = Assert.Throws<IOException>(() => GUtility.UnZipFile(memory.ToArray(), target));

        Assert.Matches(@"^UnZipFile: the archive unpacks to 2097157 bytes, but only \d+ bytes are free on the disk of ", e.Message);
        Assert.Empty(Tree(target));
    }

    [Fact]
    public void ADamagedArchiveFailsWithTheZipErrorAndClosesTheStream()
    {
        // Begins with the letters of a zip signature but holds no directory.
        var stream = new MemoryStream([.. "PK not really a zip archive"u8]);
        Assert.Throws<InvalidDataException>(() => GUtility.UnZipFile(stream, Out));
        // UnZipFile takes ownership of the stream and closes it on failure too, so a caller cannot
        // read from it again.
        Assert.False(stream.CanRead);
        Assert.True(Directory.Exists(Out));
    }
}
