using System.Net.Http.Headers;

namespace Tollmire.Engine;

/// <summary>
/// A form to post: text fields, and byte arrays or files sent as file parts. A form of text fields only
/// is sent url-encoded ("application/x-www-form-urlencoded", UTF-8) unless <see cref="Multipart"/> is set;
/// a form with a file part is always sent as "multipart/form-data". Files are opened when the request is
/// sent and read as they go out; a file that cannot be read then ends the request with an error naming it.
/// </summary>
public sealed class WebForm : UploadHandler
{
    sealed record Part(string Name, string? Value, byte[]? Bytes, string? FilePath, string? FileName, string? MimeType);

    readonly List<Part> parts_ = [];

    /// <summary>Send as "multipart/form-data" even when every part is a text field.</summary>
    public bool Multipart { get; set; }

    public int Count => parts_.Count;

    public void AddField(string name, string value) => parts_.Add(new Part(name, value, null, null, null, null));

    /// <summary>A file part made of <paramref name="data"/>; the file name defaults to the field name.</summary>
    public void AddBinary(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        parts_.Add(new Part(name, null, data, null, fileName ?? name, mimeType));

    /// <summary>A file part read from <paramref name="path"/> when the form is sent; the file name defaults to the file's own.</summary>
    public void AddFile(string name, string path, string? fileName = null, string? mimeType = null) =>
        parts_.Add(new Part(name, null, null, path, fileName ?? Path.GetFileName(path), mimeType));

    internal override HttpContent CreateContent()
    {
        if (!Multipart && parts_.All(p => p.Value != null))
            return new FormUrlEncodedContent(parts_.Select(p => KeyValuePair.Create(p.Name, p.Value!)));
        // Part headers in UTF-8: field and file names may be in any language.
        var form = new MultipartFormDataContent { HeaderEncodingSelector = (_, _) => System.Text.Encoding.UTF8 };
        try
        {
            foreach (var part in parts_)
            {
                HttpContent content;
                if (part.Value != null) content = new StringContent(part.Value);
                else
                {
                    content = part.Bytes != null ? new ByteArrayContent(part.Bytes) : new StreamContent(FileUpload.OpenForUpload(part.FilePath!));
                    content.Headers.ContentType = MediaTypeHeaderValue.Parse(part.MimeType ?? "application/octet-stream");
                }
                content.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
                {
                    Name = Quoted(part.Name),
                    FileName = part.FileName == null ? null : Quoted(part.FileName),
                };
                form.Add(content);
            }
        }
        catch
        {
            form.Dispose(); // closes the files opened so far
            throw;
        }
        return form;
    }

    /// <summary>Names go in quotes, with quotes and line breaks in them escaped, so no name can break the part's header.</summary>
    static string Quoted(string name) =>
        "\"" + name.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "%0D").Replace("\n", "%0A") + "\"";
}
