using System.IO.Compression;
using System.IO.Hashing;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Script;

namespace Tollmire.Host.Util;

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
        ArgumentNullException.ThrowIfNull(bytes);
        using var memory = new MemoryStream(bytes, writable: false);
        UnZipFile(memory, outPath);
    }

    /// <summary>The most bytes one archive may unpack to (the sum of its entries' sizes); settable, from scripts too.</summary>
    public static long UnzipSizeLimit
    {
        get => HostContext.Current.UnzipSizeLimit;
        set => HostContext.Current.UnzipSizeLimit = value;
    }

    public const long DefaultUnzipSizeLimit = 512L << 20;

    /// <summary>
    /// Unpacks every entry of the archive under <paramref name="outPath"/>, replacing existing files.
    /// A relative or empty <paramref name="outPath"/> is taken inside the writable data folder. Entries
    /// that would land outside the folder (absolute names, ".." components, a symbolic link already in
    /// the folder that leads out) and links in the archive are skipped. Before anything is written the
    /// sizes the entries state are added up: an archive that unpacks to more than
    /// <see cref="UnzipSizeLimit"/>, or to more than the target's disk has free, is refused whole.
    /// Each entry is written to a temporary file of its own beside its target (with a short name, so any
    /// name the file system takes works) that replaces the target only once its size and CRC check out.
    /// An entry that fails (encrypted, truncated, corrupted, or a file that cannot be made) leaves nothing
    /// of itself behind and does not stop the others; once all are done, the failure is thrown (an
    /// <see cref="InvalidDataException"/> for damaged data), naming every entry that failed.
    /// Closes <paramref name="stream"/>.
    /// </summary>
    public static void UnZipFile(Stream stream, string outPath)
    {
        using var owned = stream;  // closed also when the archive cannot even be opened
        ArgumentNullException.ThrowIfNull(stream);
        if (outPath == null) throw new ArgumentNullException(nameof(outPath), "UnZipFile needs a target folder");
        string root = UnzipRoot(outPath);
        Directory.CreateDirectory(root);
        string realRoot = ScriptFolders.RealPath(root);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        var targets = new List<(ZipArchiveEntry Entry, string Target)>();
        foreach (var entry in archive.Entries)
        {
            string? target = SafeTarget(root, realRoot, entry);
            if (target == null) Log.Warning("[GUtility.UnZipFile] skipped entry {0}: it would be written outside {1}", entry.FullName, outPath);
            else targets.Add((entry, target));
        }
        CheckRoom(targets, root, outPath);
        var failures = new List<(string Name, Exception Error)>();
        foreach (var (entry, target) in targets)
        {
            try
            {
                string? folder = Path.GetDirectoryName(target);
                if (folder != null) Directory.CreateDirectory(folder);
                if (entry.Name.Length > 0) UnpackEntry(entry, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
            {
                failures.Add((entry.FullName, e));
            }
        }
        ThrowFailures(failures, targets.Count);
    }

    /// <summary>Refuses an archive that states more data than the limit allows or the disk holds, before a byte is written.</summary>
    static void CheckRoom(List<(ZipArchiveEntry Entry, string Target)> targets, string root, string outPath)
    {
        long total = 0;
        foreach (var (entry, _) in targets) total += entry.Length;
        if (total > UnzipSizeLimit)
            throw new InvalidDataException($"UnZipFile: the archive unpacks to {total} bytes, more than the limit of {UnzipSizeLimit} bytes (GUtility.UnzipSizeLimit)");
        long free = FreeSpace(root);
        if (total > free)
            throw new IOException($"UnZipFile: the archive unpacks to {total} bytes, but only {free} bytes are free on the disk of {outPath}");
    }

    /// <summary>The bytes free for this process on the disk of <paramref name="folder"/>; as good as unlimited when the system cannot say.</summary>
    static long FreeSpace(string folder)
    {
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return long.MaxValue; }
    }

    /// <summary>Nothing when every entry unpacked; one failure as it came; several in one error that names each.</summary>
    static void ThrowFailures(List<(string Name, Exception Error)> failures, int entries)
    {
        if (failures.Count == 0) return;
        if (failures.Count == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failures[0].Error);
        string message = $"UnZipFile: {failures.Count} of {entries} entries were not unpacked: "
            + string.Join("; ", failures.Select(f => $"{f.Name}: {f.Error.Message}"));
        var all = new AggregateException(failures.Select(f => f.Error));
        throw failures.All(f => f.Error is InvalidDataException) ? new InvalidDataException(message, all) : new IOException(message, all);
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
        string? temp = null;
        try
        {
            var crc = new Crc32();
            long written = 0;
            using (var source = entry.Open())
            using (var file = TempFiles.Create(target, out temp))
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
            TempFiles.Delete(temp);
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
        return IsInside(ScriptFolders.RealPath(target), realRoot) ? target : null;
    }

    static bool IsInside(string path, string root) =>
        (path + "/").StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);

    /// <summary>A symbolic link made by a Unix zip tool: the file type bits of the external attributes.</summary>
    static bool IsLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    static string WithTrailingSeparator(string path)
        => path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) ? path : path + "/";
}
