using System.Net.Http.Headers;
using System.Text;

namespace Tollmire.Engine;

/// <summary>
/// One HTTP request: a method, a body (an <see cref="UploadHandler"/>, or raw bytes sent exactly as
/// given), headers, and what receives the response (a <see cref="DownloadHandler"/>, or the whole body
/// collected in memory). <see cref="Send"/> sends it once; the transfer runs off the main thread and the
/// result fields are filled on the main thread, in the frame when the returned operation completes.
/// A request may have a time-out (<see cref="TimeoutSeconds"/>; none by default) and may be aborted at
/// any time; either ends it with a connection error ("Request timeout", "Request aborted"), and a
/// handler's partial result (a half-written file) is dropped.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient client_ = new() { Timeout = Timeout.InfiniteTimeSpan };
    static readonly HttpClient clientWithoutRedirects_ = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    readonly List<(string Name, string Value)> headers_ = [];
    CancellationTokenSource? cancel_;
    BufferDownload? collected_;
    volatile bool aborted_;
    bool sent_;

    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>The raw body to upload, or null for none; ignored when <see cref="Upload"/> is set.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>What sends the body (raw bytes, a file, a form); set before sending.</summary>
    public UploadHandler? Upload { get; set; }

    /// <summary>What receives the response body; set before sending.</summary>
    public DownloadHandler? Download { get; set; }

    /// <summary>
    /// Keep the whole response body in memory (<see cref="ResponseData"/>, <see cref="ResponseText"/>) when
    /// no download handler is set, up to <see cref="BufferDownload.DefaultMaxBytes"/>: a larger body
    /// fails the request with a data-processing error.
    /// </summary>
    public bool CollectResponse { get; set; }

    /// <summary>
    /// Whether a redirect (a status 301, 302, 303, 307 or 308 with a location) is followed, as by
    /// default; when not, the redirect answer itself is the result, so exactly one request is sent.
    /// </summary>
    public bool FollowRedirects { get; set; } = true;

    /// <summary>Seconds the whole transfer may take; 0 (the default) waits as long as the transport allows.</summary>
    public float TimeoutSeconds { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public bool IsDone { get; private set; }
    public byte[]? ResponseData => (Download as BufferDownload ?? collected_)?.Data;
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
        if (Download == null && CollectResponse) collected_ = new BufferDownload();
        HttpRequestMessage message;
        try { message = BuildMessage(); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Finish(new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null));
            operation.Complete();
            return operation;
        }
        cancel_ = new CancellationTokenSource();
        if (TimeoutSeconds > 0) cancel_.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        if (aborted_) cancel_.Cancel();
        _ = Transfer(message, Download ?? collected_, cancel_.Token).ContinueWith(t =>
        {
            var outcome = t.Result;
            world.Post(() => { Finish(outcome); operation.Complete(); });
        }, TaskScheduler.Default);
        return operation;
    }

    /// <summary>Ends a transfer still running (or one not yet sent); the operation then completes with a connection error.</summary>
    public void Abort()
    {
        aborted_ = true;
        cancel_?.Cancel();
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        if (Upload != null)
        {
            message.Content = Upload.MakeContent();
            if (Upload.ContentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(Upload.ContentType);
        }
        else if (UploadData != null) message.Content = new ByteArrayContent(UploadData);
        foreach (var (name, value) in headers_)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    sealed record Outcome(WebRequestResult Result, long Code, string? Error, Dictionary<string, string>? Headers);

    async Task<Outcome> Transfer(HttpRequestMessage message, DownloadHandler? handler, CancellationToken cancel)
    {
        try
        {
            var client = FollowRedirects ? client_ : clientWithoutRedirects_;
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
            {
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
                int code = (int)response.StatusCode;
                bool ok = code < 400;
                if (handler != null && (ok || handler.TakesErrorBodies))
                {
                    await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                    await handler.ReceiveAsync(body, response.Content.Headers.ContentLength, cancel).ConfigureAwait(false);
                }
                string? error = ok ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
                return new Outcome(ok ? WebRequestResult.Success : WebRequestResult.ProtocolError, code, error, headers);
            }
        }
        catch (OperationCanceledException) { return new Outcome(WebRequestResult.ConnectionError, 0, aborted_ ? "Request aborted" : "Request timeout", null); }
        catch (HttpRequestException e) { return new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null); }
        // A connection lost while the body arrives is the connection's failure, not the handler's.
        catch (IOException e) when (e is HttpIOException || e.InnerException is System.Net.Sockets.SocketException) { return new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null); }
        catch (Exception e) { return new Outcome(WebRequestResult.DataProcessingError, 0, e.Message, null); }
    }

    void Finish(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        if (Result is not (WebRequestResult.Success or WebRequestResult.ProtocolError)) (Download ?? collected_)?.Discard();
        if (collected_ != null && collected_.Data == null) collected_.SetEmpty();
        if (outcome.Headers != null) ResponseHeaders = outcome.Headers;
        IsDone = true;
    }

    /// <summary>Aborts a transfer still running, as <see cref="Abort"/>.</summary>
    public void Dispose() => Abort();
}
