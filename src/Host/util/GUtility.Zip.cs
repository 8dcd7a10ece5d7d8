using System.IO.Compression;
using Tollmire.Engine.Logging;

namespace Tollmire.Host;

/// <summary>One-entry zip archives for scripts, and unpacking of archives into a folder.</summary>
public static partial class GUtility
{
    /// <summary>Zip stores no time before 1980; every archive gets this time so equal input gives equal bytes.</summary>
    static readonly DateTimeOffset zipEarliestTime_ = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    const int UnzipBlockSize = 2048;

    /// <summary>Packs <paramref name="bytes"/> as the single deflated entry <paramref name="entryName"/>; returns the archive length.</summary>
    public static int CompressBytes(string entryName, byte[] bytes, out byte[] outBytes)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = archive.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = zipEarliestTime_;
            using var data = entry.Open();
            data.Write(bytes);
        }
        outBytes = memory.ToArray();
        return outBytes.Length;
    }

    public static void UnZipFile(byte[] bytes, string outPath)
    {
        using var memory = new MemoryStream(bytes, writable: false);
        UnZipFile(memory, outPath);
    }

    /// <summary>
    /// Unpacks every entry of the archive under <paramref name="outPath"/>, replacing existing files.
    /// Entries that would land outside the folder (absolute names, ".." components) and links are skipped.
    /// Closes <paramref name="stream"/>.
    /// </summary>
    public static void UnZipFile(Stream stream, string outPath)
    {
        using var owned = stream;  // closed also when the archive cannot even be opened
        string root = Path.GetFullPath(WithTrailingSeparator(outPath));
        Directory.CreateDirectory(root);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        foreach (var entry in archive.Entries)
        {
            string? target = SafeTarget(root, entry);
            if (target == null)
            {
                Log.Warning("[GUtility.UnZipFile] skipped entry {0}: it would be written outside {1}", entry.FullName, outPath);
                continue;
            }
            string? folder = Path.GetDirectoryName(target);
            if (folder != null) Directory.CreateDirectory(folder);
            if (entry.Name.Length == 0) continue;
            using var source = entry.Open();
            using var file = new FileStream(target, FileMode.Create, FileAccess.Write);
            source.CopyTo(file, UnzipBlockSize);
        }
    }

    /// <summary>The full path an entry unpacks to, or null when it is a link or would escape <paramref name="root"/>.</summary>
    static string? SafeTarget(string root, ZipArchiveEntry entry)
    {
        string name = entry.FullName;
        if (name.Length == 0 || IsLink(entry) || Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
            return null;
        string target = Path.GetFullPath(root + name);
        return target.StartsWith(root, StringComparison.Ordinal) && target.Length > root.Length ? target : null;
    }

    /// <summary>A symbolic link made by a Unix zip tool: the file type bits of the external attributes.</summary>
    static bool IsLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    static string WithTrailingSeparator(string path)
        => path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) ? path : path + "/";
}
