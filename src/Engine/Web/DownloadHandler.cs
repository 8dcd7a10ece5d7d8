using System.Text;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine;

/// <summary>
/// Receives the body of a web request's response, off the main thread as it arrives; its results are
/// read once the request is done. A failure while receiving (a bad image, a full disk) ends the request
/// with a data-processing error. A handler serves one request.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>Reads the body; on a worker thread.</summary>
    internal abstract Task ReceiveAsync(Stream body, CancellationToken cancel);

    /// <summary>Drops what a failed request received.</summary>
    internal virtual void Discard() { }

    /// <summary>Whether the body of an error answer (a status of 400 or more) is received too; a file or a texture is not made of one.</summary>
    internal virtual bool TakesErrorBodies => true;
}

/// <summary>Keeps the whole body in memory: its bytes and their text (UTF-8).</summary>
public class BufferDownload : DownloadHandler
{
    byte[]? data_;
    string? text_;

    public byte[]? Data => data_;
    public string? Text => data_ == null ? null : text_ ??= Encoding.UTF8.GetString(data_);

    internal override async Task ReceiveAsync(Stream body, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        await body.CopyToAsync(memory, cancel).ConfigureAwait(false);
        data_ = memory.ToArray();
    }

    internal override void Discard() => data_ = null;

    internal void SetEmpty() => data_ = [];
}

/// <summary>Keeps the body as text only (UTF-8), for answers that are read as text.</summary>
public sealed class TextDownload : DownloadHandler
{
    public string? Text { get; private set; }

    internal override async Task ReceiveAsync(Stream body, CancellationToken cancel)
    {
        using var reader = new StreamReader(body, Encoding.UTF8);
        Text = await reader.ReadToEndAsync(cancel).ConfigureAwait(false);
    }

    internal override void Discard() => Text = null;
}

/// <summary>
/// Streams the body into a file. It is written beside the target under a temporary name of its own
/// (hidden, and never the name of another file or of another download's) and moved into place only
/// once complete, so a failed or aborted download leaves an earlier file as it was, and two downloads
/// to one target at once each land whole.
/// </summary>
public sealed class FileDownload(string path) : DownloadHandler
{
    string? partial_;
    long bytesWritten_;

    public string Path { get; } = path;

    /// <summary>The bytes written so far; it grows while the body arrives, so a progress display can read it any frame.</summary>
    public long BytesWritten => Interlocked.Read(ref bytesWritten_);

    internal override bool TakesErrorBodies => false;

    internal override async Task ReceiveAsync(Stream body, CancellationToken cancel)
    {
        string full = System.IO.Path.GetFullPath(Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        partial_ = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full)!, $".{System.IO.Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
        await using (var file = new FileStream(partial_, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
        {
            var buffer = new byte[1 << 16];
            int read;
            while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                Interlocked.Add(ref bytesWritten_, read);
            }
        }
        File.Move(partial_, full, overwrite: true);
        partial_ = null;
    }

    internal override void Discard()
    {
        if (partial_ == null) return;
        try { File.Delete(partial_); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        partial_ = null;
    }
}

/// <summary>Decodes the body as an image (PNG, JPEG, TGA or BMP) into a texture, off the main thread as it arrives.</summary>
public sealed class TextureDownload : BufferDownload
{
    public Texture? Texture { get; private set; }

    internal override bool TakesErrorBodies => false;

    internal override async Task ReceiveAsync(Stream body, CancellationToken cancel)
    {
        await base.ReceiveAsync(body, cancel).ConfigureAwait(false);
        Texture = TextureDecoder.Decode(Data!);
    }

    internal override void Discard()
    {
        base.Discard();
        Texture = null;
    }
}
