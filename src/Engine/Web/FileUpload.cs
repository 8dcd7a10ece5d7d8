namespace Tollmire.Engine;

/// <summary>
/// Sends a file's bytes, read as they go out, so a large file is never held in memory. A relative path
/// is taken from the writable data folder, like every file path of the web handlers.
/// </summary>
public sealed class FileUpload(string path) : UploadHandler
{
    public string Path { get; } = path;

    internal override HttpContent CreateContent() => new StreamContent(OpenForUpload(Path));

    /// <summary>Opens a file to send; a missing or unreadable file is an <see cref="IOException"/> naming it.</summary>
    internal static FileStream OpenForUpload(string path)
    {
        try { return new FileStream(InDataFolder(path), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"can't read {path}: {e.Message}", e);
        }
    }

    /// <summary>The full path of <paramref name="path"/>, a relative one under <see cref="Folders.Data"/>.</summary>
    internal static string InDataFolder(string path) => System.IO.Path.GetFullPath(path, Folders.Data);
}
