using System.Net.Http.Headers;
using System.Text;

namespace Tollmire.Engine;

/// <summary>
/// One HTTP request: a method, an optional raw body sent exactly as given, headers, and a response
/// collected in memory. <see cref="Send"/> sends it once; the transfer runs off the main thread
/// and the result fields are filled on the main thread, in the frame when the returned operation completes.
/// No time-out is set: the request waits as long as the transport allows.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient client_ = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly List<(string Name, string Value)> headers_ = [];
    CancellationTokenSource? cancel_;
    bool sent_;

    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>The raw body to upload, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Keep the whole response body in memory (<see cref="ResponseData"/>, <see cref="ResponseText"/>).</summary>
    public bool CollectResponse { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public bool IsDone { get; private set; }
    public byte[]? ResponseData { get; private set; }
    public string? ResponseText => ResponseData == null ? null : Encoding.UTF8.GetString(ResponseData);
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public void SetHeader(string name, string value)
    {
        if (sent_) throw new InvalidOperationException("headers can't change once the request is sent");
        headers_.Add((name, value));
    }

    /// <summary>Sends the request once; the operation completes on the main thread of <paramref name="world"/> (the current world if none).</summary>
    public PendingOperation Send(World? world = null)
    {
        if (sent_) throw new InvalidOperationException("a web request is sent only once");
        sent_ = true;
        world ??= World.Current;
        var operation = new PendingOperation();
        HttpRequestMessage message;
        try { message = BuildMessage(); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            Finish(new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null, null));
            operation.Complete();
            return operation;
        }
        cancel_ = new CancellationTokenSource();
        _ = Transfer(message, cancel_.Token).ContinueWith(t =>
        {
            var outcome = t.Result;
            world.Post(() => { Finish(outcome); operation.Complete(); });
        }, TaskScheduler.Default);
        return operation;
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        if (UploadData != null) message.Content = new ByteArrayContent(UploadData);
        foreach (var (name, value) in headers_)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[]? Body, Dictionary<string, string>? Headers);

    async Task<Outcome> Transfer(HttpRequestMessage message, CancellationToken cancel)
    {
        try
        {
            using (message)
            using (var response = await client_.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false))
            {
                byte[] body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
                int code = (int)response.StatusCode;
                bool ok = code < 400;
                string? error = ok ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
                return new Outcome(ok ? WebRequestResult.Success : WebRequestResult.ProtocolError, code, error, body, headers);
            }
        }
        catch (OperationCanceledException) { return new Outcome(WebRequestResult.ConnectionError, 0, "Request aborted", null, null); }
        catch (HttpRequestException e) { return new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null, null); }
        catch (Exception e) { return new Outcome(WebRequestResult.DataProcessingError, 0, e.Message, null, null); }
    }

    void Finish(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        if (CollectResponse) ResponseData = outcome.Body ?? [];
        if (outcome.Headers != null) ResponseHeaders = outcome.Headers;
        IsDone = true;
    }

    /// <summary>Aborts a transfer still running; the operation then completes with a connection error.</summary>
    public void Dispose()
    {
        cancel_?.Cancel();
    }
}
