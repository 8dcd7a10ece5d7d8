namespace Tollmire.Engine;

/// <summary>
/// One player's claim on a data folder for its run: the file ".player.lock" in the folder, held open
/// with the operating system's exclusive lock. The system drops the lock with the process, so a player
/// that crashes or is killed leaves no claim behind, and a second player on the folder finds it taken
/// and can say so instead of writing over the first one's files.
/// </summary>
public sealed class DataFolderOwner : IDisposable
{
    public const string LockFileName = ".player.lock";

    // What the system says when the lock is held by another process: EWOULDBLOCK on Linux and macOS,
    // a sharing or lock violation on Windows.
    const int LinuxWouldBlock = 11, MacWouldBlock = 35;
    const int WindowsSharingViolation = unchecked((int)0x80070020), WindowsLockViolation = unchecked((int)0x80070021);

    readonly FileStream lock_;

    DataFolderOwner(string folder, FileStream held)
    {
        Folder = folder;
        lock_ = held;
    }

    public string Folder { get; }

    /// <summary>
    /// Claims <paramref name="folder"/> (made if missing). Null when it cannot be claimed: then
    /// <paramref name="takenByAnother"/> tells whether another process holds it, and
    /// <paramref name="problem"/> otherwise says why not (a folder that cannot be written, say).
    /// </summary>
    public static DataFolderOwner? Claim(string folder, out bool takenByAnother, out string? problem)
    {
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, LockFileName);
        takenByAnother = false;
        problem = null;
        try
        {
            Directory.CreateDirectory(full);
            return new DataFolderOwner(full, Lock(path, FileAccess.ReadWrite));
        }
        catch (IOException e) when (IsHeldElsewhere(e)) { takenByAnother = true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written may still hold the lock file of an earlier run: a lock
            // taken through a read-only handle is as good.
            try { return new DataFolderOwner(full, Lock(path, FileAccess.Read)); }
            catch (IOException again) when (IsHeldElsewhere(again)) { takenByAnother = true; }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { problem = e.Message; }
        }
        return null;
    }

    // FileShare.None takes the system's exclusive lock on the open file, and fails at once if it is held.
    static FileStream Lock(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);

    static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is LinuxWouldBlock or MacWouldBlock or WindowsSharingViolation or WindowsLockViolation;

    /// <summary>Gives the folder up; the lock file stays, unlocked, for the next player.</summary>
    public void Dispose() => lock_.Dispose();
}
