using System.Net.Http.Headers;
using System.Text;

namespace Tollmire.Engine;

/// <summary>
/// Keeps the whole body in memory: its bytes, and their text in UTF-8. After a failed transfer both
/// are empty rather than absent, so a script can read them without a check.
/// </summary>
public class BufferDownload : DownloadHandler
{
    byte[]? received_;
    byte[]? data_;
    string? text_;

    public override byte[]? Data => data_;
    public override string? Text => data_ == null ? null : text_ ??= Decode(data_);

    internal override async Task ReceiveAsync(Stream body, HttpContentHeaders headers, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        await body.CopyToAsync(memory, cancel).ConfigureAwait(false);
        received_ = memory.ToArray();
        Received(headers);
    }

    /// <summary>Notes what the headers say about the body. Transfer thread.</summary>
    private protected virtual void Received(HttpContentHeaders headers) { }

    private protected virtual string Decode(byte[] data) => Encoding.UTF8.GetString(data);

    internal override void Publish(bool complete) => data_ = complete ? received_ ?? [] : [];
}
