using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// An HTTP server on 127.0.0.1 for the web tests. "/echo" records the request and answers "ok";
/// "/bytes" answers <see cref="Payload"/>; "/latin1" a text in ISO-8859-1 that says so; "/image" a PNG;
/// "/missing" a 404 with a body; "/stall" sends its headers and a first part of the body, then nothing
/// more until the server is disposed.
/// </summary>
sealed class LocalWebServer : IDisposable
{
    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body);

    readonly HttpListener listener_ = new();
    readonly CancellationTokenSource stop_ = new();
    readonly Task loop_;

    public LocalWebServer(byte[]? image = null)
    {
        Image = image ?? [];
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        listener_.Prefixes.Add(Root);
        listener_.Start();
        loop_ = Task.Run(Serve);
    }

    public string Root { get; }
    public byte[] Image { get; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Set once "/stall" has sent its first part.</summary>
    public ManualResetEventSlim Stalling { get; } = new();

    /// <summary>300 KB of bytes of every value, so a download shows truncation and byte changes alike.</summary>
    public static readonly byte[] Payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + i / 256)).ToArray();

    public const string Latin1Text = "Café, crème brûlée";

    async Task Serve()
    {
        while (!stop_.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener_.GetContextAsync(); }
            catch (Exception) { return; } // the listener was closed
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            string path = request.Url!.AbsolutePath;
            Requests.Enqueue(new Received(request.HttpMethod, path, request.ContentType, body.ToArray()));
            switch (path)
            {
                case "/echo": await Send(response, 200, "text/plain", "ok"u8.ToArray()); break;
                case "/bytes": await Send(response, 200, "application/octet-stream", Payload); break;
                case "/latin1": await Send(response, 200, "text/plain; charset=iso-8859-1", Encoding.Latin1.GetBytes(Latin1Text)); break;
                case "/image": await Send(response, 200, "image/png", Image); break;
                case "/missing": await Send(response, 404, "text/plain", "no such file"u8.ToArray()); break;
                case "/stall":
                    response.ContentLength64 = Payload.Length;
                    await response.OutputStream.WriteAsync(Payload.AsMemory(0, 1000));
                    await response.OutputStream.FlushAsync();
                    Stalling.Set();
                    await Task.Delay(Timeout.Infinite, stop_.Token);
                    break;
                default: await Send(response, 400, "text/plain", "unknown path"u8.ToArray()); break;
            }
        }
        catch (Exception) { } // the client went away, or the server is stopping
        finally
        {
            try { response.Close(); } catch (Exception) { }
        }
    }

    static async Task Send(HttpListenerResponse response, int status, string contentType, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        stop_.Cancel();
        listener_.Close();
        loop_.Wait(TimeSpan.FromSeconds(5));
    }
}
