using System.IO.Compression;
using System.IO.Hashing;
using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Host;

/// <summary>One-entry zip archives for scripts, and unpacking of archives into a folder.</summary>
public static partial class GUtility
{
    /// <summary>Zip stores no time before 1980; every archive gets this time so equal input gives equal bytes.</summary>
    static readonly DateTimeOffset zipEarliestTime_ = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    const int UnzipBlockSize = 2048;
    const int MaxLinkHops = 40;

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
        ArgumentNullException.ThrowIfNull(bytes);
        using var memory = new MemoryStream(bytes, writable: false);
        UnZipFile(memory, outPath);
    }

    /// <summary>
    /// Unpacks every entry of the archive under <paramref name="outPath"/>, replacing existing files.
    /// A relative or empty <paramref name="outPath"/> is taken inside the writable data folder. Entries
    /// that would land outside the folder (absolute names, ".." components, a symbolic link already in
    /// the folder that leads out) and links in the archive are skipped. Each entry is written to a
    /// temporary file that replaces the target only once its size and CRC check out; an encrypted,
    /// truncated or corrupted entry fails with an <see cref="InvalidDataException"/> and leaves nothing
    /// of itself behind (the files of earlier entries stay). Closes <paramref name="stream"/>.
    /// </summary>
    public static void UnZipFile(Stream stream, string outPath)
    {
        using var owned = stream;  // closed also when the archive cannot even be opened
        ArgumentNullException.ThrowIfNull(stream);
        if (outPath == null) throw new ArgumentNullException(nameof(outPath), "UnZipFile needs a target folder");
        string root = UnzipRoot(outPath);
        Directory.CreateDirectory(root);
        string realRoot = RealPath(root);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        foreach (var entry in archive.Entries)
        {
            string? target = SafeTarget(root, realRoot, entry);
            if (target == null)
            {
                Log.Warning("[GUtility.UnZipFile] skipped entry {0}: it would be written outside {1}", entry.FullName, outPath);
                continue;
            }
            string? folder = Path.GetDirectoryName(target);
            if (folder != null) Directory.CreateDirectory(folder);
            if (entry.Name.Length == 0) continue;
            UnpackEntry(entry, target);
        }
    }

    /// <summary>The full target folder, ending with a separator; relative paths lead from the writable data folder.</summary>
    static string UnzipRoot(string outPath)
    {
        string folder = Path.IsPathRooted(outPath) ? outPath : Path.Combine(Folders.Data, outPath);
        return Path.GetFullPath(WithTrailingSeparator(folder));
    }

    /// <summary>Writes one entry through a temporary file beside its target, which it replaces only when the data checked out.</summary>
    static void UnpackEntry(ZipArchiveEntry entry, string target)
    {
        if (entry.IsEncrypted) throw new InvalidDataException($"UnZipFile: entry {entry.FullName} is encrypted, which is not supported");
        string temp = target + ".unzip-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var crc = new Crc32();
            long written = 0;
            using (var source = entry.Open())
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var block = new byte[UnzipBlockSize];
                int n;
                while ((n = source.Read(block)) > 0)
                {
                    written += n;
                    if (written > entry.Length) throw new InvalidDataException($"UnZipFile: entry {entry.FullName} holds more data than its stated size {entry.Length}");
                    crc.Append(block.AsSpan(0, n));
                    file.Write(block, 0, n);
                }
            }
            if (written != entry.Length) throw new InvalidDataException($"UnZipFile: entry {entry.FullName} is truncated: {written} of {entry.Length} bytes");
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException($"UnZipFile: entry {entry.FullName} has a bad CRC");
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The full path an entry unpacks to, or null when it is a link or would escape <paramref name="root"/>.</summary>
    static string? SafeTarget(string root, string realRoot, ZipArchiveEntry entry)
    {
        string name = entry.FullName;
        if (name.Length == 0 || IsLink(entry) || Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') || name.Contains('\0'))
            return null;
        string target = Path.GetFullPath(root + name);
        if (!target.StartsWith(root, StringComparison.Ordinal) || target.Length <= root.Length) return null;
        return IsInside(RealPath(target), realRoot) ? target : null;
    }

    static bool IsInside(string path, string root) =>
        (path + "/").StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);

    /// <summary>
    /// The path with every symbolic link among its existing parts followed, so a link already in the
    /// target folder cannot carry an entry outside it. Parts that do not exist yet are kept as they are.
    /// </summary>
    static string RealPath(string full, int hops = 0)
    {
        string path = Path.GetPathRoot(full) ?? "/";
        var rest = new Queue<string>(full[path.Length..].Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries));
        while (rest.Count > 0)
        {
            string next = Path.Combine(path, rest.Dequeue());
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                if (hops >= MaxLinkHops) throw new IOException($"UnZipFile: too many symbolic links under {full}");
                // Start over from the link's target, with the parts that were still to come.
                string linked = Path.GetFullPath(info.LinkTarget, path);
                string tail = string.Join('/', rest);
                return RealPath(tail.Length == 0 ? linked : Path.Combine(linked, tail), hops + 1);
            }
            path = next;
        }
        return path;
    }

    /// <summary>A symbolic link made by a Unix zip tool: the file type bits of the external attributes.</summary>
    static bool IsLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    static string WithTrailingSeparator(string path)
        => path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) ? path : path + "/";
}
