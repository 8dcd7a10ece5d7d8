using System.IO.Compression;
using Tollmire.Host.Util;
using Tollmire.Tests.Fuzz;

namespace Tollmire.Host.Tests.Util;

/// <summary>
/// Ten thousand damaged archives from a fixed seed: UnZipFile either unpacks or fails with the zip
/// error (or a file error) and nothing else, never writes outside its folder, never leaves a temporary
/// file, and never touches a file of the folder that the archive does not name.
/// </summary>
public sealed class UnzipFuzzTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-unzip-fuzz-").FullName;
    string Out => Path.Combine(root_, "out") + "/";

    public void Dispose() => Directory.Delete(root_, recursive: true);

    static byte[] Archive(CompressionLevel level, params (string Name, string? Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name, level);
                if (text != null) using (var w = new StreamWriter(entry.Open())) w.Write(text);
            }
        return memory.ToArray();
    }

    [Fact]
    public void DamagedArchivesFailOnlyWithTheirErrorsAndStayInsideTheFolder()
    {
        GUtility.CompressBytes("save/slot.json", "{\"gold\":5,\"name\":\"Zoë\"}"u8.ToArray(), out byte[] single);
        byte[][] valid =
        [
            single,
            Archive(CompressionLevel.Optimal, ("a/", null), ("a/b.txt", "bee"), ("c.txt", new string('c', 300))),
            Archive(CompressionLevel.NoCompression, ("d/e/f.txt", "stored"), ("g.txt", "")),
        ];
        Directory.CreateDirectory(Out);
        string keep = Path.Combine(Out, "keep.txt"), outside = Path.Combine(root_, "outside.txt");
        File.WriteAllText(keep, "mine");
        File.WriteAllText(outside, "not yours");
        int failed = 0;

        foreach (var input in new Mutator(4101).Inputs(10_000, valid))
        {
            try { GUtility.UnZipFile(input, Out); }
            catch (Exception e) when (e is InvalidDataException or IOException) { failed++; }
        }

        Assert.Equal("mine", File.ReadAllText(keep));
        Assert.Equal("not yours", File.ReadAllText(outside));
        Assert.Equal(["out", "outside.txt"], Directory.EnumerateFileSystemEntries(root_).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(Out, "*.unzip-*", SearchOption.AllDirectories));
        Assert.True(failed > 5_000, $"only {failed} of the archives failed");
    }
}
