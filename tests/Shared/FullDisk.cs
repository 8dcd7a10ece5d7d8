using System.Diagnostics;
using Tollmire.Engine;

namespace Tollmire.Tests.Shared;

/// <summary>
/// A folder whose disk a test fills, frees, or makes read-only. Where the machine lets the tests mount
/// (as root), it is a small file system of its own (a 1 MiB tmpfs) that really runs out of space or is
/// remounted read-only. Elsewhere, or with TOLLMIRE_TESTS_NO_MOUNT set, the host's temporary files in
/// it fail as such a disk would fail them (<see cref="TempFiles.FaultForTests"/>); <see cref="How"/>
/// says which, for the messages of the tests.
/// </summary>
public sealed class FullDisk : IDisposable
{
    const string Size = "1m";
    static readonly Lazy<string?> cannotMount_ = new(TryMount);

    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-disk-").FullName;
    readonly bool mounted_;
    IDisposable? fault_;

    public FullDisk()
    {
        Folder = Path.Combine(root_, "disk");
        Directory.CreateDirectory(Folder);
        mounted_ = cannotMount_.Value == null && Run("mount", "-t", "tmpfs", "-o", "size=" + Size, "tmpfs", Folder) == null;
    }

    /// <summary>The folder on the disk; tests put their data folder or targets under it.</summary>
    public string Folder { get; }

    /// <summary>True when <see cref="Folder"/> is a file system of its own.</summary>
    public bool IsReal => mounted_;

    public string How => mounted_ ? "a 1 MiB tmpfs" : $"the temporary-file seam ({cannotMount_.Value})";

    /// <summary>Null where a small file system can be mounted; otherwise why not.</summary>
    public static string? CannotMount => cannotMount_.Value;

    const string FillerName = "filler";
    string Filler => Path.Combine(Folder, FillerName);

    /// <summary>The names of the files directly in <paramref name="folder"/>, in order, without the disk's own filler.</summary>
    public string[] FilesIn(string folder) =>
        [.. Directory.GetFiles(folder).Select(p => Path.GetFileName(p)).Where(n => n != FillerName).Order(StringComparer.Ordinal)];

    /// <summary>Takes every free byte: writes fail from now on, though new empty files can still be made.</summary>
    public void Fill()
    {
        if (!mounted_) { SetFault(DiskFault.Full); return; }
        var block = new byte[4096];
        using var filler = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try { while (true) filler.Write(block); }
        catch (IOException) { }
    }

    /// <summary>Gives the space taken by <see cref="Fill"/> back.</summary>
    public void Free()
    {
        if (!mounted_) { SetFault(null); return; }
        File.Delete(Filler);
    }

    public void MakeReadOnly()
    {
        if (!mounted_) { SetFault(DiskFault.ReadOnly); return; }
        Check(Run("mount", "-o", "remount,ro", Folder));
    }

    public void MakeWritable()
    {
        if (!mounted_) { SetFault(null); return; }
        Check(Run("mount", "-o", "remount,rw", Folder));
    }

    void SetFault(DiskFault? fault)
    {
        fault_?.Dispose();
        fault_ = fault is { } f ? TempFiles.FaultForTests(Folder, f) : null;
    }

    public void Dispose()
    {
        fault_?.Dispose();
        if (mounted_) Run("umount", "-l", Folder);
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    /// <summary>Null when a small file system can be mounted here; otherwise why not.</summary>
    static string? TryMount()
    {
        if (Environment.GetEnvironmentVariable("TOLLMIRE_TESTS_NO_MOUNT") != null) return "TOLLMIRE_TESTS_NO_MOUNT is set";
        if (!OperatingSystem.IsLinux()) return "mounting a tmpfs needs Linux";
        string probe = Directory.CreateTempSubdirectory("tollmire-mount-").FullName;
        try
        {
            string? failure = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            if (failure == null) Run("umount", "-l", probe);
            return failure == null ? null : "cannot mount a tmpfs here: " + failure;
        }
        finally { Directory.Delete(probe); }
    }

    static void Check(string? failure)
    {
        if (failure != null) throw new InvalidOperationException(failure);
    }

    /// <summary>Runs a system tool; null when it succeeded, else what it said.</summary>
    static string? Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            string said = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{tool} exited with {process.ExitCode}: {said.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e) { return $"{tool}: {e.Message}"; }
    }
}

/// <summary>A test of what only a real small disk shows (its free space, say); skipped, with the reason, where none can be mounted.</summary>
public sealed class NeedsSmallDiskFactAttribute : FactAttribute
{
    public NeedsSmallDiskFactAttribute()
    {
        if (FullDisk.CannotMount is { } why) Skip = "needs a small file system of its own: " + why;
    }
}
