/*
 * Makes the engine's web request, its upload and download handlers and its form type usable from
 * Lua. Register is the entry point: it adds the result enum, calls RegisterHandlers for the
 * handler types and the form, then adds the request itself, whose upload and download fields take
 * those handlers. The lambdas mostly forward to the engine objects, and add the conversions
 * scripts need: text to UTF-8 bytes, null to an empty value, and script paths to resolved ones.
 */
using System.Text;
using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// Web requests: made with a URL and a method, given an upload handler (raw bytes, a file, a form) and
/// a download handler (a buffer, text, a file, a texture) if wanted, sent once, read when the returned
/// operation is done. A time-out in seconds and an abort end a request with a connection error.
/// The files that scripts name (a file to send, a file to download into) are decided by the script
/// fence (<see cref="Tollmire.Script.ScriptFolders"/>): relative paths lead from the data folder, a file
/// sent comes from the three folders, a download lands in the data folder only.
/// </summary>
public static class WebBindings
{
    const string Ns = "Tollmire.Engine.";

    /// <summary>
    /// Each way of making a request here, the constructor as well as Get and Post, starts with
    /// CollectResponse on; a script can switch it off through collectResponse before sending.
    /// </summary>
    public static void Register(LuaBinder b)
    {
        b.Enum<WebRequestResult>(Ns + "WebRequestResult");
        RegisterHandlers(b);
        // SetUploadText and the text form of Post store UTF-8 bytes in UploadData, so "é" becomes
        // two bytes; null text leaves UploadData null, which also clears earlier data in
        // SetUploadText. The form overload of Post fills Upload instead, wrapping the form in a
        // FormUpload. GetResponseHeader returns null for a header that is not in the response.
        b.Type<WebRequest>(Ns + "WebRequest")
            .Ctor((string url, string method) => new WebRequest(url, method) { CollectResponse = true })
            .ReadOnly("url", r => r.Url)
            .ReadOnly("method", r => r.Method)
            .Field("uploadData", r => r.UploadData, (r, v) => r.UploadData = v)
            .Field("upload", r => r.Upload, (r, v) => r.Upload = v)
            .Field("download", r => r.Download, (r, v) => r.Download = v)
            .Field("collectResponse", r => r.CollectResponse, (r, v) => r.CollectResponse = v)
            .Field("timeout", r => r.TimeoutSeconds, (r, v) => r.TimeoutSeconds = v)
            .Field("followRedirects", r => r.FollowRedirects, (r, v) => r.FollowRedirects = v)
            .ReadOnly("result", r => r.Result)
            .ReadOnly("responseCode", r => r.ResponseCode)
            .ReadOnly("error", r => r.Error)
            .ReadOnly("isDone", r => r.IsDone)
            .ReadOnly("responseData", r => r.ResponseData)
            .ReadOnly("responseText", r => r.ResponseText)
            .Method("SetUploadText", (WebRequest r, string? text) => r.UploadData = text == null ? null : Encoding.UTF8.GetBytes(text))
            .Method("SetHeader", (WebRequest r, string name, string value) => r.SetHeader(name, value))
            .Method("GetResponseHeader", (WebRequest r, string name) => r.ResponseHeaders.GetValueOrDefault(name))
            .Method("Send", r => r.Send())
            .Method("Abort", r => r.Abort())
            .Method("Dispose", r => r.Dispose())
            .Static("Get", (string url) => new WebRequest(url, "GET") { CollectResponse = true })
            .Static("Post", (string url, string? body) => new WebRequest(url, "POST") { CollectResponse = true, UploadData = body == null ? null : Encoding.UTF8.GetBytes(body) })
            .Static("Post", (string url, WebForm form) => new WebRequest(url, "POST") { CollectResponse = true, Upload = new FormUpload(form) });
    }

    /// <summary>
    /// The lambdas that take a path capture the binder and ask its Folders when the script calls
    /// them, not at registration. A new binding that accepts a path must do the same, or the
    /// script's raw path would reach the engine.
    /// </summary>
    static void RegisterHandlers(LuaBinder b)
    {
        // Bound without a constructor, so this registration gives scripts only a common base for
        // the concrete download handlers below.
        b.Type<DownloadHandler>(Ns + "DownloadHandler");
        // maxBytes belongs to one handler, while defaultMaxBytes reads and writes a static of
        // BufferDownload and so is not tied to the handler a script holds.
        b.Type<BufferDownload>(Ns + "BufferDownload").Base<DownloadHandler>()
            .Ctor(() => new BufferDownload())
            .ReadOnly("data", d => d.Data)
            .ReadOnly("text", d => d.Text)
            .Field("maxBytes", d => d.MaxBytes, (d, v) => d.MaxBytes = v)
            .StaticField("defaultMaxBytes", () => BufferDownload.DefaultMaxBytes, v => BufferDownload.DefaultMaxBytes = v);
        // Derives from DownloadHandler and not from BufferDownload, so it has to declare text and
        // maxBytes itself.
        b.Type<TextDownload>(Ns + "TextDownload").Base<DownloadHandler>()
            .Ctor(() => new TextDownload())
            .ReadOnly("text", d => d.Text)
            .Field("maxBytes", d => d.MaxBytes, (d, v) => d.MaxBytes = v);
        // The path goes through ForWrite before the handler is built, so the handler only receives
        // the resolved path.
        b.Type<FileDownload>(Ns + "FileDownload").Base<DownloadHandler>()
            .Ctor((string path) => new FileDownload(b.Folders.ForWrite("FileDownload", path)))
            .ReadOnly("path", d => d.Path)
            .ReadOnly("bytesWritten", d => d.BytesWritten);
        // With BufferDownload as its base, only texture is added here; the data, text and maxBytes
        // members are declared on that base.
        b.Type<TextureDownload>(Ns + "TextureDownload").Base<BufferDownload>()
            .Ctor(() => new TextureDownload())
            .ReadOnly("texture", d => d.Texture);
        // No constructor is bound here either; contentType is declared once for the raw, file and
        // form uploads that name this type as their base.
        b.Type<UploadHandler>(Ns + "UploadHandler")
            .Field("contentType", u => u.ContentType, (u, v) => u.ContentType = v);
        b.Type<RawUpload>(Ns + "RawUpload").Base<UploadHandler>()
            .Ctor((byte[] data) => new RawUpload(data))
            .ReadOnly("data", u => u.Data);
        // Uses ForRead, unlike FileDownload, because the file is a source and not a destination.
        b.Type<FileUpload>(Ns + "FileUpload").Base<UploadHandler>()
            .Ctor((string path) => new FileUpload(b.Folders.ForRead("FileUpload", path)))
            .ReadOnly("path", u => u.Path);
        b.Type<FormUpload>(Ns + "FormUpload").Base<UploadHandler>()
            .Ctor((WebForm form) => new FormUpload(form))
            .ReadOnly("form", u => u.Form);
        // AddField turns a null value into an empty one, so the field is still added. Both AddFile
        // overloads resolve the path through ForRead first, while AddBinary takes bytes the script
        // already holds and needs no path check.
        b.Type<WebForm>(Ns + "WebForm")
            .Ctor(() => new WebForm())
            .ReadOnly("fieldCount", f => f.FieldCount)
            .ReadOnly("fileCount", f => f.FileCount)
            .Method("AddField", (WebForm f, string name, string? value) => f.AddField(name, value ?? ""))
            .Method("AddBinary", (WebForm f, string name, byte[] bytes) => f.AddBinary(name, bytes))
            .Method("AddBinary", (WebForm f, string name, byte[] bytes, string fileName) => f.AddBinary(name, bytes, fileName))
            .Method("AddBinary", (WebForm f, string name, byte[] bytes, string fileName, string type) => f.AddBinary(name, bytes, fileName, type))
            .Method("AddFile", (WebForm f, string name, string path) => f.AddFile(name, b.Folders.ForRead("WebForm.AddFile", path)))
            .Method("AddFile", (WebForm f, string name, string path, string type) => f.AddFile(name, b.Folders.ForRead("WebForm.AddFile", path), type))
            .Method("UrlEncoded", f => f.UrlEncoded());
    }
}
