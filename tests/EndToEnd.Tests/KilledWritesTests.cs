using System.IO.Compression;
using Tollmire.Engine;
using Tollmire.Host.Tests.Script;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// A player killed (kill -9) in the middle of unpacking an archive or of a download, both to a file
/// whose name is 254 characters long: the write had begun, in a temporary file of its own; the next
/// start removes it and every other temporary file a killed run of the host left (of earlier versions
/// too), and the target is either whole or not there.
/// </summary>
public sealed class KilledWritesTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-killed-").FullName;
    string Data => Path.Combine(root_, "data");
    static readonly string LongName = new('n', 254);

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    // What earlier versions of the host left after kills.
    static readonly string[] OldLeftovers =
        ["preferences.tmp", "notifications.json.tmp", "bundle/ui.bundle.unzip-1a2b3c4d", "dl/.music.ogg.0123456789abcdef0123456789abcdef.part"];

    [Fact]
    public void AKilledUnpackingLeavesNothingAfterTheNextStart()
    {
        string archive = Path.Combine(root_, "update.zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        using (var data = zip.CreateEntry("pack/" + LongName, CompressionLevel.NoCompression).Open())
            data.Write(new byte[4 << 20]);
        long middle = new FileInfo(archive).Length / 2;

        using var child = ChildProcess.HostChild("unzip", Data, archive, "update/", middle.ToString());
        Assert.True(child.WaitForOutput(l => l == "stalled"), "the unpacking did not get going: " + string.Join(" | ", child.Errors));
        string folder = Path.Combine(Data, "update", "pack");
        Assert.True(WaitForTemporaryFile(folder), "no temporary file was being written");
        child.KillHard();

        AssertTheNextStartLeavesNothing(expectedRemoved: 1);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void AKilledDownloadLeavesNothingAfterTheNextStart()
    {
        using var server = new LocalWebServer();
        using var child = ChildProcess.HostChild("download", Data, server.Url + "stall", Path.Combine(Data, "dl", LongName));
        Assert.True(server.BodyStarted.Wait(TimeSpan.FromSeconds(60)), "the download did not start: " + string.Join(" | ", child.Output.Concat(child.Errors)));
        string folder = Path.Combine(Data, "dl");
        Assert.True(WaitForTemporaryFile(folder), "no temporary file was being written: " + string.Join(" | ", child.Output.Concat(child.Errors)));
        child.KillHard();

        AssertTheNextStartLeavesNothing(expectedRemoved: 1);
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>Waits until the temporary file of a write in progress is there in <paramref name="folder"/>.</summary>
    static bool WaitForTemporaryFile(string folder)
    {
        for (int i = 0; i < 6000; i++)
        {
            if (Directory.Exists(folder) && Directory.GetFiles(folder).Any(p => TempFiles.IsTemporaryName(Path.GetFileName(p))))
                return true;
            Thread.Sleep(10);
        }
        return false;
    }

    void AssertTheNextStartLeavesNothing(int expectedRemoved)
    {
        foreach (var old in OldLeftovers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Data, old))!);
            File.WriteAllText(Path.Combine(Data, old), "left by a kill");
        }
        using var player = ChildProcess.Player("--headless", "--frames", "5", "--data", Data,
            "--resources", GameProcess.Content.ResourcesDir, "--package", GameProcess.Content.PackageDir);
        Assert.Equal(0, player.WaitForExit());

        Assert.Contains($"[I] Tollmire: removed {expectedRemoved + OldLeftovers.Length} temporary files that an earlier run left in {Data}", player.Output);
        var left = Directory.EnumerateFiles(Data, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(p => Path.GetRelativePath(Data, p))
            .Where(p => TempFiles.IsTemporaryName(Path.GetFileName(p)) || p.EndsWith(".tmp", StringComparison.Ordinal) || p.Contains(".unzip-") || p.EndsWith(".part", StringComparison.Ordinal));
        Assert.Empty(left);
    }
}
