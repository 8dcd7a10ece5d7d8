using System.Text;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine;

/// <summary>
/// Receives the body of a web request's response, off the main thread as it arrives; its results are
/// read once the request is done. A failure while receiving (a bad image, a full disk, a body larger
/// than a memory handler may hold) ends the request with a data-processing error. A handler serves
/// one request.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>Reads the body, whose length the answer states or not; on a worker thread.</summary>
    internal abstract Task ReceiveAsync(Stream body, long? length, CancellationToken cancel);

    /// <summary>Drops what a failed request received.</summary>
    internal virtual void Discard() { }

    /// <summary>Whether the body of an error answer (a status of 400 or more) is received too; a file or a texture is not made of one.</summary>
    internal virtual bool TakesErrorBodies => true;
}

/// <summary>
/// Keeps the whole body in memory: its bytes and their text (UTF-8). It holds at most
/// <see cref="MaxBytes"/>; a larger body fails the request, so a huge answer cannot take the memory
/// of the game (stream it to a file with <see cref="FileDownload"/> instead).
/// </summary>
public class BufferDownload : DownloadHandler
{
    /// <summary>What a new memory handler (and a request's collected response) holds at most, unless set otherwise; settable.</summary>
    public static long DefaultMaxBytes
    {
        get => World.Current.DownloadMaxBytes;
        set => World.Current.DownloadMaxBytes = value;
    }

    public const long DefaultMaxBytesValue = 64L << 20;

    byte[]? data_;
    string? text_;

    public byte[]? Data => data_;
    public string? Text => data_ == null ? null : text_ ??= Encoding.UTF8.GetString(data_);

    /// <summary>The most bytes of body this handler holds; a larger body fails the request.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    internal override async Task ReceiveAsync(Stream body, long? length, CancellationToken cancel) =>
        data_ = await ReadWhole(body, length, MaxBytes, cancel).ConfigureAwait(false);

    internal override void Discard() => data_ = null;

    internal void SetEmpty() => data_ = [];

    /// <summary>
    /// The whole body, refused as soon as it is seen to be over <paramref name="max"/> bytes: at once when
    /// the answer states a larger length, else when the bytes read pass it. A stated length is read into
    /// one array of that size, without the copies of a growing buffer.
    /// </summary>
    internal static async Task<byte[]> ReadWhole(Stream body, long? length, long max, CancellationToken cancel)
    {
        if (length > max) throw TooLarge(length, max);
        if (length is { } exact)
        {
            var data = new byte[exact];
            await body.ReadExactlyAsync(data, cancel).ConfigureAwait(false);
            return data;
        }
        using var memory = new MemoryStream();
        var block = new byte[1 << 16];
        int n;
        while ((n = await body.ReadAsync(block, cancel).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + n > max) throw TooLarge(null, max);
            memory.Write(block, 0, n);
        }
        return memory.ToArray();
    }

    /// <summary>The failure of a body over <paramref name="max"/> bytes, of the <paramref name="stated"/> length if the answer gave one.</summary>
    static InvalidDataException TooLarge(long? stated, long max) =>
        new($"the response body of {(stated is { } bytes ? bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) : "more than " + max)} bytes is larger than the {max} bytes held in memory (maxBytes); download it to a file instead");
}

/// <summary>Keeps the body as text only (UTF-8), for answers that are read as text; at most <see cref="MaxBytes"/> of it, as <see cref="BufferDownload"/>.</summary>
public sealed class TextDownload : DownloadHandler
{
    public string? Text { get; private set; }

    /// <summary>The most bytes of body this handler holds; a larger body fails the request.</summary>
    public long MaxBytes { get; set; } = BufferDownload.DefaultMaxBytes;

    internal override async Task ReceiveAsync(Stream body, long? length, CancellationToken cancel) =>
        Text = Encoding.UTF8.GetString(await BufferDownload.ReadWhole(body, length, MaxBytes, cancel).ConfigureAwait(false));

    internal override void Discard() => Text = null;
}

/// <summary>
/// Streams the body into a file, so that no more than a block of it is ever held in memory. It is
/// written beside the target into a temporary file of its own (a short hidden name, never the name of
/// another file or of another download's, and short enough for a target name of any length the file
/// system takes) and moved into place only once complete, so a failed or aborted download leaves an
/// earlier file as it was, and two downloads to one target at once each land whole.
/// </summary>
public sealed class FileDownload(string path) : DownloadHandler
{
    string? partial_;
    long bytesWritten_;

    public string Path { get; } = path;

    /// <summary>The bytes written so far; it grows while the body arrives, so a progress display can read it any frame.</summary>
    public long BytesWritten => Interlocked.Read(ref bytesWritten_);

    internal override bool TakesErrorBodies => false;

    internal override async Task ReceiveAsync(Stream body, long? length, CancellationToken cancel)
    {
        string full = System.IO.Path.GetFullPath(Path);
        await using (var file = TempFiles.Create(full, out string partial, useAsync: true))
        {
            partial_ = partial;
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
        TempFiles.Delete(partial_);
        partial_ = null;
    }
}

/// <summary>Decodes the body as an image (PNG, JPEG, TGA or BMP) into a texture, off the main thread as it arrives.</summary>
public sealed class TextureDownload : BufferDownload
{
    public Texture? Texture { get; private set; }

    internal override bool TakesErrorBodies => false;

    internal override async Task ReceiveAsync(Stream body, long? length, CancellationToken cancel)
    {
        await base.ReceiveAsync(body, length, cancel).ConfigureAwait(false);
        Texture = TextureDecoder.Decode(Data!);
    }

    internal override void Discard()
    {
        base.Discard();
        Texture = null;
    }
}
