using System.Text;
using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host;

/// <summary>
/// Web requests: made with a URL and a method (and optionally a download and an upload handler), sent
/// once, read when the returned operation is done. The handlers and the form builder sit beside the
/// request under Tollmire.Engine.
/// </summary>
public static class WebBindings
{
    const string Ns = "Tollmire.Engine.";

    public static void Bind(LuaBinder b)
    {
        BindDownloads(b);
        BindUploads(b);
        b.Enum<WebRequestResult>(Ns + "WebRequestResult");
        b.Type<WebRequest>(Ns + "WebRequest")
            .Ctor((string url, string method) => new WebRequest(url, method) { CollectResponse = true })
            .Ctor((string url, string method, DownloadHandler? download) => new WebRequest(url, method) { Download = download })
            .Ctor((string url, string method, DownloadHandler? download, UploadHandler? upload) => new WebRequest(url, method) { Download = download, Upload = upload })
            .ReadOnly("url", r => r.Url)
            .ReadOnly("method", r => r.Method)
            .Field("uploadData", r => r.UploadData, (r, v) => r.UploadData = v)
            .Field("collectResponse", r => r.CollectResponse, (r, v) => r.CollectResponse = v)
            .Field("downloadHandler", r => r.Download, (r, v) => r.Download = v)
            .Field("uploadHandler", r => r.Upload, (r, v) => r.Upload = v)
            .Field("timeout", r => r.TimeoutSeconds, (r, v) => r.TimeoutSeconds = v)
            .ReadOnly("result", r => r.Result)
            .ReadOnly("responseCode", r => r.ResponseCode)
            .ReadOnly("error", r => r.Error)
            .ReadOnly("isDone", r => r.IsDone)
            .ReadOnly("isAborted", r => r.IsAborted)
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
            .Static("Post", (string url, WebForm form) => new WebRequest(url, "POST") { CollectResponse = true, Upload = form });
    }

    static void BindDownloads(LuaBinder b)
    {
        b.Type<DownloadHandler>(Ns + "DownloadHandler")
            .ReadOnly("isDone", h => h.IsDone)
            .ReadOnly("error", h => h.Error)
            .ReadOnly("data", h => h.Data)
            .ReadOnly("text", h => h.Text);
        b.Type<BufferDownload>(Ns + "BufferDownload").Base<DownloadHandler>().Ctor(() => new BufferDownload());
        b.Type<TextDownload>(Ns + "TextDownload").Base<BufferDownload>().Ctor(() => new TextDownload());
        b.Type<FileDownload>(Ns + "FileDownload").Base<DownloadHandler>()
            .Ctor((string path) => new FileDownload(path))
            .ReadOnly("path", h => h.Path)
            .ReadOnly("length", h => h.Length);
        b.Type<TextureDownload>(Ns + "TextureDownload").Base<DownloadHandler>()
            .Ctor(() => new TextureDownload())
            .ReadOnly("texture", h => h.Texture);
    }

    static void BindUploads(LuaBinder b)
    {
        b.Type<UploadHandler>(Ns + "UploadHandler")
            .Field("contentType", h => h.ContentType, (h, v) => h.ContentType = v);
        b.Type<RawUpload>(Ns + "RawUpload").Base<UploadHandler>()
            .Ctor((byte[] data) => new RawUpload(data))
            .ReadOnly("data", h => h.Data);
        b.Type<FileUpload>(Ns + "FileUpload").Base<UploadHandler>()
            .Ctor((string path) => new FileUpload(path))
            .ReadOnly("path", h => h.Path);
        b.Type<WebForm>(Ns + "WebForm").Base<UploadHandler>()
            .Ctor(() => new WebForm())
            .Field("multipart", f => f.Multipart, (f, v) => f.Multipart = v)
            .ReadOnly("count", f => f.Count)
            .Method("AddField", (WebForm f, string name, string value) => f.AddField(name, value))
            .Method("AddBinary", (WebForm f, string name, byte[] data) => f.AddBinary(name, data))
            .Method("AddBinary", (WebForm f, string name, byte[] data, string? fileName) => f.AddBinary(name, data, fileName))
            .Method("AddBinary", (WebForm f, string name, byte[] data, string? fileName, string? mimeType) => f.AddBinary(name, data, fileName, mimeType))
            .Method("AddFile", (WebForm f, string name, string path) => f.AddFile(name, path))
            .Method("AddFile", (WebForm f, string name, string path, string? fileName) => f.AddFile(name, path, fileName))
            .Method("AddFile", (WebForm f, string name, string path, string? fileName, string? mimeType) => f.AddFile(name, path, fileName, mimeType));
    }
}
