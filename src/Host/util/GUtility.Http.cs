using System.Collections;
using System.Text;
using Tollmire.Engine;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Util;

/// <summary>POST of a JSON text to the game's web services, as a frame task on the host's task object.</summary>
public static partial class GUtility
{
    /// <summary>Sends the request and returns at once; <paramref name="done"/> gets the finished request, whatever its outcome.</summary>
    public static void HttpRequestRawJson(string url, string jsonStr, Action<WebRequest>? done)
        => Coroutines.Run(RawHttpRequest(url, jsonStr, done));

    /// <summary>
    /// The request task, not started: send, wait for the answer, hand the request to <paramref name="done"/>.
    /// Exactly one request is sent: a redirect is not followed (the JSON text would go again, perhaps to
    /// another host) but handed over as the answer. The answer is kept in memory up to
    /// <see cref="BufferDownload.DefaultMaxBytes"/>; a larger one ends the request with a data-processing error.
    /// </summary>
    public static IEnumerator RawHttpRequest(string url, string data, Action<WebRequest>? done)
    {
        var request = new WebRequest(url, "POST")
        {
            CollectResponse = true,
            FollowRedirects = false,
            UploadData = Encoding.UTF8.GetBytes(data ?? ""),
        };
        request.SetHeader("Content-Type", "application/json");
        yield return request.Send();
        done?.Invoke(request);
    }
}
