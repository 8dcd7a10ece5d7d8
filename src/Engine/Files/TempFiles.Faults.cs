using System.Collections.Concurrent;

namespace Tollmire.Engine;

/// <summary>For tests: what a folder's disk does to the temporary files made in it (<see cref="TempFiles.FaultForTests"/>).</summary>
public enum DiskFault
{
    /// <summary>A new file is made, empty, and every write to it fails as on a full disk.</summary>
    Full,
    /// <summary>No file can be made, as on a read-only file system.</summary>
    ReadOnly,
}

public static partial class TempFiles
{
    // For tests on machines where they cannot mount a small file system of their own: folders (and
    // everything under them) whose temporary files fail as a full or read-only disk would fail them.
    static readonly ConcurrentDictionary<string, DiskFault> faults_ = new(StringComparer.Ordinal);

    /// <summary>For tests: makes the disk under <paramref name="folder"/> behave as <paramref name="fault"/> says until the result is disposed.</summary>
    public static IDisposable FaultForTests(string folder, DiskFault fault)
    {
        string key = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        faults_[key] = fault;
        return new FaultScope(key);
    }

    sealed class FaultScope(string key) : IDisposable
    {
        public void Dispose() => faults_.TryRemove(key, out _);
    }

    static DiskFault? FaultOf(string folder)
    {
        if (faults_.IsEmpty) return null;
        for (string? f = Path.TrimEndingDirectorySeparator(folder); !string.IsNullOrEmpty(f); f = Path.GetDirectoryName(f))
            if (faults_.TryGetValue(f, out var fault)) return fault;
        return null;
    }

    /// <summary>The stream of a new temporary file, failing as <see cref="FaultOf"/> says for its folder.</summary>
    static FileStream Open(string path, bool useAsync) => FaultOf(Path.GetDirectoryName(path)!) switch
    {
        DiskFault.ReadOnly => throw new IOException($"Read-only file system : '{path}'"),
        DiskFault.Full => new FullDiskStream(path, useAsync),
        _ => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync),
    };

    /// <summary>A new, empty file on which every write fails with "No space left on device".</summary>
    sealed class FullDiskStream(string path, bool useAsync)
        : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync)
    {
        static IOException NoSpace() => new("No space left on device");

        public override void Write(byte[] buffer, int offset, int count) => throw NoSpace();
        public override void Write(ReadOnlySpan<byte> buffer) => throw NoSpace();
        public override void WriteByte(byte value) => throw NoSpace();
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => throw NoSpace();
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => throw NoSpace();
    }
}
