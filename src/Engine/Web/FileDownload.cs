using System.Net.Http.Headers;

namespace Tollmire.Engine;

/// <summary>
/// Writes the body of a successful response to <see cref="Path"/>. The body goes to a temporary file
/// beside the target as it arrives, and is moved over the target only when it is complete: a failed,
/// aborted or timed-out download, or an error status, leaves the target as it was and no temporary
/// file behind. The folder is created when missing; a relative path is taken from the writable data folder.
/// </summary>
public sealed class FileDownload(string path) : DownloadHandler
{
    public string Path { get; } = path;

    /// <summary>The number of bytes written, once done.</summary>
    public long Length { get; private set; }

    long received_;
    string? temporary_;

    internal override bool Accepts(int status) => status is >= 200 and < 300;

    internal override async Task ReceiveAsync(Stream body, HttpContentHeaders headers, CancellationToken cancel)
    {
        string target = FileUpload.InDataFolder(Path);
        FileStream file = Writing(() =>
        {
            string folder = System.IO.Path.GetDirectoryName(target) ?? throw new IOException("it names no file");
            Directory.CreateDirectory(folder);
            if (Directory.Exists(target)) throw new IOException("it is a folder");
            temporary_ = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(target)}.{Guid.NewGuid():N}.part");
            return new FileStream(temporary_, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        });
        await using (file)
        {
            await body.CopyToAsync(file, cancel).ConfigureAwait(false);
            received_ = file.Length;
        }
        cancel.ThrowIfCancellationRequested();
        Writing(() => { File.Move(temporary_!, target, overwrite: true); return 0; });
        temporary_ = null;
    }

    /// <summary>Runs a step on the file system; its failure names the target, not the temporary file.</summary>
    T Writing<T>(Func<T> step)
    {
        try { return step(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"can't write {Path}: {e.Message}", e);
        }
    }

    internal override void Discard()
    {
        if (temporary_ == null) return;
        try { File.Delete(temporary_); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        temporary_ = null;
    }

    internal override void Publish(bool complete) => Length = complete ? received_ : 0;
}
