using System.Text;
using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host;

/// <summary>Web requests: made with a URL and a method, sent once, read when the returned operation is done.</summary>
public static class WebBindings
{
    const string Ns = "Tollmire.Engine.";

    public static void Bind(LuaBinder b)
    {
        b.Enum<WebRequestResult>(Ns + "WebRequestResult");
        b.Type<WebRequest>(Ns + "WebRequest")
            .Ctor((string url, string method) => new WebRequest(url, method) { CollectResponse = true })
            .ReadOnly("url", r => r.Url)
            .ReadOnly("method", r => r.Method)
            .Field("uploadData", r => r.UploadData, (r, v) => r.UploadData = v)
            .Field("collectResponse", r => r.CollectResponse, (r, v) => r.CollectResponse = v)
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
            .Method("Dispose", r => r.Dispose())
            .Static("Get", (string url) => new WebRequest(url, "GET") { CollectResponse = true })
            .Static("Post", (string url, string? body) => new WebRequest(url, "POST") { CollectResponse = true, UploadData = body == null ? null : Encoding.UTF8.GetBytes(body) });
    }
}
