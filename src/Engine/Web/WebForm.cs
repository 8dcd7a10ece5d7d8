using System.Net.Http.Headers;
using System.Text;

namespace Tollmire.Engine;

/// <summary>
/// Fields, and optionally files, to post. Without files it is sent URL-encoded
/// ("application/x-www-form-urlencoded"); with files as "multipart/form-data", each file with its
/// field name, file name and type. Names and values are escaped, so no value can end a part or add a field.
/// </summary>
public sealed class WebForm
{
    readonly List<(string Name, string Value)> fields_ = [];
    readonly List<(string Name, string FileName, string Type, byte[]? Bytes, string? Path)> files_ = [];

    public int FieldCount => fields_.Count;
    public int FileCount => files_.Count;

    public void AddField(string name, string value) => fields_.Add((name, value ?? ""));

    public void AddBinary(string name, byte[] bytes, string fileName = "file.dat", string type = "application/octet-stream") =>
        files_.Add((name, fileName, type, bytes, null));

    /// <summary>A file read when the form is sent.</summary>
    public void AddFile(string name, string path, string type = "application/octet-stream") =>
        files_.Add((name, System.IO.Path.GetFileName(path), type, null, path));

    /// <summary>The URL-encoded text of the fields ("a=1&amp;b=x%20y").</summary>
    public string UrlEncoded() =>
        string.Join("&", fields_.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

    internal HttpContent MakeContent()
    {
        if (files_.Count == 0)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(UrlEncoded()));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            return content;
        }
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in fields_) multipart.Add(Part(new StringContent(value, Encoding.UTF8), name, null));
        foreach (var (name, fileName, type, bytes, path) in files_)
        {
            HttpContent part = bytes != null
                ? new ByteArrayContent(bytes)
                : new StreamContent(new FileStream(path!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true));
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            multipart.Add(Part(part, name, fileName));
        }
        return multipart;
    }

    static HttpContent Part(HttpContent content, string name, string? fileName)
    {
        content.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
        {
            Name = Quoted(name),
            FileName = fileName == null ? null : Quoted(fileName),
        };
        return content;
    }

    /// <summary>
    /// A name as a quoted header parameter: backslashes and quotes escaped, line breaks and other
    /// control or non-ASCII characters replaced, so that no name can end its header or add one.
    /// </summary>
    static string Quoted(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s)
            b.Append(c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                < ' ' or > '~' => "_",
                _ => c.ToString(),
            });
        return b.Append('"').ToString();
    }
}

/// <summary>Sends a <see cref="WebForm"/>.</summary>
public sealed class FormUpload(WebForm form) : UploadHandler
{
    public WebForm Form { get; } = form;

    internal override HttpContent MakeContent() => Form.MakeContent();
}
