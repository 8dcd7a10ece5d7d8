/*
 * Exercises temporary files from creation to cleanup in a real folder that each test gets for
 * itself and deletes afterwards. The cleanup test plants files, runs the removal and compares what
 * is left on disk. The others create temporary files beside a target, or make writes fail through
 * an injected disk fault, and then look at names and contents.
 */
namespace Tollmire.Engine.Tests.Files;

public sealed class TempFilesTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-temp-").FullName;
    string Data => Path.Combine(root_, "data");

    public void Dispose() => Directory.Delete(root_, recursive: true);

    void Touch(string relative)
    {
        string path = Path.Combine(root_, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }

    /// <summary>
    /// Setting AttributesToSkip replaces the default, which skips hidden files; on Unix that would
    /// leave out the names that start with a dot. Skipping reparse points keeps the listing from
    /// following the link. The ordinal order makes the result comparable whatever order the disk
    /// gives.
    /// </summary>
    string[] Left(string folder) => [.. Directory.EnumerateFiles(Path.Combine(root_, folder), "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
        .Select(p => Path.GetRelativePath(root_, p)).Order(StringComparer.Ordinal)];

    [Fact]
    public void TheStartRemovesTheHostsLeftoversAndNothingElse()
    {
        string[] leftovers =
        [
            "data/.~0123456789abcdef.tmp", "data/bundle/.~fedcba9876543210.tmp", "data/preferences.tmp", "data/fat.tmp",
            "data/notifications.json.tmp", "data/files/level.bin.unzip-1a2b3c4d", "data/dl/.level.bin.0123456789abcdef0123456789abcdef.part",
        ];
        // Near misses of the patterns above: seven digits after "unzip-" instead of eight, a
        // ".part" name without its long hex run, and preferences.tmp one folder down, where it no
        // longer counts as a leftover.
        string[] kept =
        [
            "data/preferences", "data/notes.tmp", "data/sub/preferences.tmp", "data/x.unzip-1a2b3c4", "data/.~short.tmp",
            "data/.level.bin.part", "data/files/level.bin", "outside/.~0123456789abcdef.tmp",
        ];
        foreach (var path in leftovers.Concat(kept)) Touch(path);
        // A link in the data folder that leads out of it is not followed.
        Directory.CreateSymbolicLink(Path.Combine(Data, "linked"), Path.Combine(root_, "outside"));

        // The result is the number of files removed, here 7.
        Assert.Equal(leftovers.Length, TempFiles.RemoveStale(Data));

        Assert.Equal(kept.Where(k => k.StartsWith("data/", StringComparison.Ordinal)).Order(StringComparer.Ordinal), Left("data"));
        Assert.Equal(["outside/.~0123456789abcdef.tmp"], Left("outside"));
        // A folder that does not exist gives 0 and no exception.
        Assert.Equal(0, TempFiles.RemoveStale(Path.Combine(root_, "missing")));
    }

    [Fact]
    public void WritesOfOneTargetGetTemporaryFilesOfTheirOwnWithShortNames()
    {
        // 255 characters is the longest name common file systems take, so a temporary name built
        // by adding to the target's would be too long. The one expected below has 22 characters: 2
        // + 16 + 4. The data folder does not exist yet, so Create has to make it.
        string target = Path.Combine(Data, new string('n', 255));
        using var first = TempFiles.Create(target, out string a);
        using var second = TempFiles.Create(target, out string b);

        Assert.NotEqual(a, b);
        Assert.Equal(Data, Path.GetDirectoryName(a));
        Assert.Matches(@"^\.~[0-9a-f]{16}\.tmp$", Path.GetFileName(a));
        Assert.True(TempFiles.IsTemporaryName(Path.GetFileName(b)));
    }

    // A digit that never changes (a GUID's version or variant bits taken for random ones) leaves fewer
    // names than the sixteen digits promise.
    [Fact]
    public void EveryDigitOfTheNamesIsDrawn()
    {
        string target = Path.Combine(Data, "prefs");
        var names = new List<string>();
        for (int i = 0; i < 256; i++)
        {
            // Cuts off the leading ".~" and the trailing ".tmp", leaving the 16 hex digits.
            using (TempFiles.Create(target, out string path)) names.Add(Path.GetFileName(path)[2..18]);
        }
        Assert.Equal(names.Count, names.Distinct().Count());
        // A digit drawn evenly from 16 values has practically no chance of staying the same
        // through 256 names.
        for (int digit = 0; digit < 16; digit++)
            Assert.True(names.Select(n => n[digit]).Distinct().Count() > 1, $"digit {digit} never changes");
    }

    [Fact]
    public void AFailedWriteLeavesTheTargetAsItWasAndNoTemporaryFile()
    {
        Directory.CreateDirectory(Data);
        string target = Path.Combine(Data, "prefs");
        TempFiles.WriteAllBytes(target, "old"u8);
        // The fault lasts as long as this using, so the last write of the test runs on a working
        // disk again.
        using (TempFiles.FaultForTests(Data, DiskFault.Full))
            Assert.Throws<IOException>(() => TempFiles.WriteAllBytes(target, "new"u8));
        using (TempFiles.FaultForTests(Data, DiskFault.ReadOnly))
            Assert.Throws<IOException>(() => TempFiles.WriteAllBytes(target, "new"u8));

        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["data/prefs"], Left("data"));
        TempFiles.WriteAllBytes(target, "new"u8);
        Assert.Equal("new", File.ReadAllText(target));
    }
}
