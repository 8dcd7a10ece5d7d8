using System.Net.Http.Headers;
using System.Text;

namespace Tollmire.Engine;

/// <summary>
/// Keeps the body as text, decoded with the character set the response declares ("charset" of its
/// Content-Type; UTF-8 when none is given or the name is unknown). A byte-order mark is dropped.
/// </summary>
public sealed class TextDownload : BufferDownload
{
    Encoding encoding_ = Encoding.UTF8;

    private protected override void Received(HttpContentHeaders headers)
    {
        string? charset = headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return;
        try { encoding_ = Encoding.GetEncoding(charset); }
        catch (ArgumentException) { } // unknown name: keep UTF-8
    }

    private protected override string Decode(byte[] data)
    {
        var preamble = encoding_.GetPreamble();
        int skip = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding_.GetString(data, skip, data.Length - skip);
    }
}
