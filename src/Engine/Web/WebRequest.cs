using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Tollmire.Engine;

/// <summary>
/// One HTTP request: a method, an optional body (<see cref="Upload"/>), headers, and a handler for the
/// response body (<see cref="Download"/>). <see cref="Send"/> sends it once; the transfer runs off the main
/// thread and the result fields, and the handler's, are filled on the main thread, in the frame when the
/// returned operation completes. Every request can be aborted (<see cref="Abort"/>) and given a time-out
/// (<see cref="TimeoutSeconds"/>, none by default: the request then waits as long as the transport allows).
/// Whatever goes wrong (a bad URL, a refused connection, a time-out, a file that cannot be read or
/// written) ends the request with a result and an error text; nothing is thrown out of the transfer.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient client_ = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly List<(string Name, string Value)> headers_ = [];
    DownloadHandler? download_;
    UploadHandler? upload_;
    CancellationTokenSource? cancel_;
    volatile bool aborted_;
    bool sent_;

    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>The body to send, or null for none. Set before sending.</summary>
    public UploadHandler? Upload
    {
        get => upload_;
        set { CheckNotSent(); upload_ = value; }
    }

    /// <summary>Where the response body goes, or null to drop it. A handler serves one request. Set before sending.</summary>
    public DownloadHandler? Download
    {
        get => download_;
        set
        {
            CheckNotSent();
            if (value == download_) return;
            if (value is { Attached: true }) throw new InvalidOperationException("this download handler already serves another request");
            if (download_ != null) download_.Attached = false;
            download_ = value;
            if (value != null) value.Attached = true;
        }
    }

    /// <summary>A raw body sent exactly as given (a <see cref="RawUpload"/>), or null for none.</summary>
    public byte[]? UploadData
    {
        get => (upload_ as RawUpload)?.Data;
        set => Upload = value == null ? null : new RawUpload(value);
    }

    /// <summary>Keep the whole response body in memory (<see cref="ResponseData"/>, <see cref="ResponseText"/>) in a <see cref="BufferDownload"/>.</summary>
    public bool CollectResponse
    {
        get => download_ is BufferDownload;
        set
        {
            if (value == CollectResponse) return;
            Download = value ? new BufferDownload() : null;
        }
    }

    /// <summary>Seconds the whole transfer may take, body included, before it ends with a time-out; 0 for no limit. Read when sent.</summary>
    public float TimeoutSeconds { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsAborted => aborted_;
    public byte[]? ResponseData => download_?.Data;
    public string? ResponseText => download_?.Text;
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public void SetHeader(string name, string value)
    {
        CheckNotSent("headers can't change once the request is sent");
        headers_.Add((name, value));
    }

    void CheckNotSent(string message = "a web request can't change once it is sent")
    {
        if (sent_) throw new InvalidOperationException(message);
    }

    /// <summary>Sends the request once; the operation completes on the main thread of <paramref name="world"/> (the current world if none).</summary>
    public PendingOperation Send(World? world = null)
    {
        if (sent_) throw new InvalidOperationException("a web request is sent only once");
        sent_ = true;
        world ??= World.Current;
        var operation = new PendingOperation();
        if (aborted_) return Ended(operation, new Outcome(WebRequestResult.ConnectionError, 0, AbortedText));
        HttpRequestMessage message;
        try { message = BuildMessage(); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            return Ended(operation, new Outcome(WebRequestResult.ConnectionError, 0, e.Message));
        }
        catch (IOException e)
        {
            return Ended(operation, new Outcome(WebRequestResult.DataProcessingError, 0, e.Message));
        }
        cancel_ = new CancellationTokenSource();
        if (TimeoutSeconds > 0) cancel_.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        var cancel = cancel_;
        _ = Transfer(message, cancel.Token).ContinueWith(t =>
        {
            var outcome = t.Result;
            cancel.Dispose();
            world.Post(() => { Finish(outcome); operation.Complete(); });
        }, TaskScheduler.Default);
        return operation;
    }

    const string AbortedText = "Request aborted";
    const string TimeoutText = "Request timeout";

    PendingOperation Ended(PendingOperation operation, Outcome outcome)
    {
        Finish(outcome);
        operation.Complete();
        return operation;
    }

    HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new UriFormatException($"{Url} is not an http or https address");
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        try
        {
            message.Content = upload_?.Content();
            foreach (var (name, value) in headers_)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                message.Content ??= new ByteArrayContent([]);
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        catch
        {
            message.Dispose(); // closes an upload file already opened
            throw;
        }
        return message;
    }

    /// <summary>How the transfer ended; <paramref name="HandlerError"/> is why the download handler has no body, when the request's own error does not say.</summary>
    sealed record Outcome(WebRequestResult Result, long Code, string? Error, Dictionary<string, string>? Headers = null, string? HandlerError = null);

    async Task<Outcome> Transfer(HttpRequestMessage message, CancellationToken cancel)
    {
        var download = download_;
        try
        {
            using (message)
            using (var response = await client_.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
            {
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
                int code = (int)response.StatusCode;
                bool ok = code < 400;
                string? error = ok ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
                var result = ok ? WebRequestResult.Success : WebRequestResult.ProtocolError;
                if (download == null) return new Outcome(result, code, error, headers);
                if (!download.Accepts(code)) return new Outcome(result, code, error, headers, $"not kept: the answer was {code} {response.ReasonPhrase}");
                await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                try { await download.ReceiveAsync(body, response.Content.Headers, cancel).ConfigureAwait(false); }
                catch (Exception e) when (!IsTransportFailure(e))
                {
                    download.Discard();
                    return new Outcome(WebRequestResult.DataProcessingError, code, e.Message, headers);
                }
                return new Outcome(result, code, error, headers);
            }
        }
        catch (Exception e)
        {
            download?.Discard();
            if (e is OperationCanceledException) return new Outcome(WebRequestResult.ConnectionError, 0, aborted_ ? AbortedText : TimeoutText);
            if (IsTransportFailure(e)) return new Outcome(WebRequestResult.ConnectionError, 0, e.Message);
            return new Outcome(WebRequestResult.DataProcessingError, 0, e.Message);
        }
    }

    /// <summary>A failure of the connection (as opposed to the handler's own work, such as writing a file or decoding an image).</summary>
    static bool IsTransportFailure(Exception e) =>
        e is OperationCanceledException or HttpRequestException or HttpIOException || e is IOException { InnerException: SocketException };

    void Finish(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        if (outcome.Headers != null) ResponseHeaders = outcome.Headers;
        download_?.Finish(outcome.HandlerError ?? (outcome.Result is WebRequestResult.Success or WebRequestResult.ProtocolError ? null : outcome.Error));
        IsDone = true;
    }

    /// <summary>
    /// Ends the transfer if it is still running: the operation then completes with a connection error
    /// "Request aborted", and a file download leaves its target untouched. Before sending, the request
    /// will end that way as soon as it is sent; once done, nothing changes.
    /// </summary>
    public void Abort()
    {
        if (IsDone) return;
        aborted_ = true;
        try { cancel_?.Cancel(); }
        catch (ObjectDisposedException) { } // the transfer has just ended; its outcome stands
    }

    /// <summary>Aborts a transfer still running.</summary>
    public void Dispose() => Abort();
}
