using System.Net.Http.Headers;

namespace Tollmire.Engine;

/// <summary>
/// Where a web request's response body goes. The transfer hands the body to the handler off the main
/// thread (<see cref="ReceiveAsync"/>); what scripts read (<see cref="IsDone"/>, <see cref="Error"/>, the
/// handler's results) changes only on the main thread, in the frame when the request completes, so a
/// handler never shows half a body. A handler serves one request.
/// </summary>
public abstract class DownloadHandler
{
    internal bool Attached { get; set; }

    /// <summary>True once the request this handler serves has ended, whatever the outcome.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the body was not kept (a failed transfer, an error status for a file or texture, a write or decoding failure); null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The body's bytes, for handlers that keep them.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as text, for handlers that keep it.</summary>
    public virtual string? Text => null;

    /// <summary>
    /// Whether the body of a response with <paramref name="status"/> is wanted: buffers keep any body (an
    /// error page is often what a script needs), files and textures only the body of a success.
    /// </summary>
    internal virtual bool Accepts(int status) => true;

    /// <summary>Reads the whole body on the transfer's thread; a failure throws and is reported as the request's error.</summary>
    internal abstract Task ReceiveAsync(Stream body, HttpContentHeaders headers, CancellationToken cancel);

    /// <summary>Drops whatever a failed or aborted transfer left behind. Transfer thread.</summary>
    internal virtual void Discard() { }

    /// <summary>Makes the results visible; <paramref name="complete"/> is false after a failure. Main thread.</summary>
    internal virtual void Publish(bool complete) { }

    internal void Finish(string? error)
    {
        Error = error;
        Publish(error == null);
        IsDone = true;
    }
}
