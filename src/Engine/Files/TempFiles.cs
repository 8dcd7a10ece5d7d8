using System.Text.RegularExpressions;

namespace Tollmire.Engine;

/// <summary>
/// The temporary files through which the host writes every file it replaces whole (preferences, the
/// index, the notification schedule, the device id, unpacked entries, downloads, pictures).
/// </summary>
/// <remarks>
/// A temporary file lies beside its target, so that moving it into place is one rename on one file
/// system, and has a short name of its own, ".~" and 16 random hexadecimal digits and ".tmp": it is
/// created only if no file of that name exists, so no two writers (two players on one folder, two
/// downloads to one target) ever share one, and a target name of any length the file system takes
/// still leaves room for it. A write that fails deletes its temporary file; one that is killed leaves
/// it behind, and <see cref="RemoveStale"/> clears such leftovers (and those of earlier versions of the
/// host) when a player starts on a folder it owns. Listings for scripts leave them out
/// (<see cref="IsTemporaryName"/>).
/// </remarks>
public static partial class TempFiles
{
    const string Prefix = ".~";
    const string Suffix = ".tmp";
    const int RandomBytes = 8;
    const int BufferSize = 1 << 16;

    /// <summary>
    /// Creates a new, empty temporary file for <paramref name="target"/> in the target's folder (made if
    /// missing) and opens it for writing; <paramref name="path"/> is where it lies.
    /// </summary>
    public static FileStream Create(string target, out string path, bool useAsync = false)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(target)) ?? throw new ArgumentException($"{target} has no folder", nameof(target));
        Directory.CreateDirectory(folder);
        for (int attempt = 1; ; attempt++)
        {
            string candidate = Path.Combine(folder, Prefix + RandomDigits() + Suffix);
            try
            {
                var stream = Open(candidate, useAsync);
                path = candidate;
                return stream;
            }
            // Another writer drew the same name: draw again (with 64 random bits, practically never).
            catch (IOException) when (attempt < 4 && File.Exists(candidate)) { }
        }
    }

    /// <summary>
    /// 16 random hexadecimal digits: the random bytes of a new GUID, which the runtime draws from the
    /// system's random source. A name needs to be unlikely to meet another, not secret: the file is made
    /// only if none of that name exists. On Linux, the runtime's RandomNumberGenerator would load the
    /// system's crypto library for them (several megabytes resident from the first preferences saved on).
    /// </summary>
    static string RandomDigits()
    {
        Span<byte> guid = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(guid);
        // Bytes 7 and 8 hold the GUID's version and variant bits; the others are all random.
        Span<byte> random = stackalloc byte[RandomBytes];
        guid[..6].CopyTo(random);
        guid[^2..].CopyTo(random[6..]);
        return Convert.ToHexStringLower(random);
    }

    /// <summary>Deletes a temporary file if it is still there; a failure to delete is ignored (the next start clears it).</summary>
    public static void Delete(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="target"/> through a temporary file that is
    /// flushed to the disk and then renamed over the target: the target holds either its old content
    /// or all of the new, never a part, and no other writer's. Failures reach the caller.
    /// </summary>
    public static void WriteAllBytes(string target, ReadOnlySpan<byte> bytes)
    {
        string? temp = null;
        try
        {
            using (var stream = Create(target, out temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// True for the name of a temporary file of this host or of an earlier version of it; in the top of
    /// the data folder (<paramref name="inDataFolder"/>) also for the side files of the stored files.
    /// </summary>
    public static bool IsTemporaryName(string fileName, bool inDataFolder = false) =>
        TemporaryName().IsMatch(fileName) || (inDataFolder && OldSideFile().IsMatch(fileName));

    // Ours, and the unpacking and download temporaries of earlier versions ("name.unzip-1a2b3c4d",
    // ".name.<32 digits>.part").
    [GeneratedRegex(@"^(\.~[0-9a-f]{16}\.tmp|.+\.unzip-[0-9a-f]{8}|\..+\.[0-9a-f]{32}\.part)$")]
    private static partial Regex TemporaryName();

    // The fixed side files that earlier versions wrote beside the preferences, the index and the schedule.
    [GeneratedRegex(@"^(preferences|fat|notifications\.json)\.tmp$")]
    private static partial Regex OldSideFile();

    /// <summary>
    /// Deletes every temporary file of the host in the data folder <paramref name="dataFolder"/> and its
    /// subfolders (symbolic links are not followed); returns how many. Only a player that owns the
    /// folder may call this: another one's writes in progress would go with them.
    /// </summary>
    public static int RemoveStale(string dataFolder)
    {
        if (!Directory.Exists(dataFolder)) return 0;
        string top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var everything = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        int removed = 0;
        foreach (var path in Directory.EnumerateFiles(top, "*", everything))
        {
            if (!IsTemporaryName(Path.GetFileName(path), inDataFolder: Path.GetDirectoryName(path) == top)) continue;
            Delete(path);
            if (!File.Exists(path)) removed++;
        }
        return removed;
    }
}
