using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// A small HTTP server on 127.0.0.1 at a free port, for one test. Routes: POST /echo answers with the
/// request's content type, a line break and its body; GET /file a known 200,000-byte body (GET /chunked
/// the same without a stated length, in chunks); GET /image a
/// 4 × 2 PNG; GET /slow nothing for five seconds; GET /stall the first 1,000 bytes of the file body
/// and then nothing more (<see cref="BodyStarted"/> is set once they are out); GET /drop those bytes and
/// then a broken connection; anything else 404 "nope".
/// </summary>
public sealed class LocalWebServer : IDisposable
{
    readonly HttpListener listener_ = new();
    readonly CancellationTokenSource stop_ = new();

    public static readonly byte[] FileBody = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 % 251))];
    public static readonly byte[] Image = Tollmire.Engine.PngWriter.EncodeRgb(4, 2, [.. Enumerable.Range(0, 24).Select(i => (byte)(i * 10))]);

    public LocalWebServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        listener_.Prefixes.Add(Url);
        listener_.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    /// <summary>Set once /stall or /drop has sent the first part of its body.</summary>
    public ManualResetEventSlim BodyStarted { get; } = new();

    async Task Serve()
    {
        while (!stop_.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener_.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            byte[] body;
            switch (request.Url!.AbsolutePath)
            {
                case "/echo":
                    using (var memory = new MemoryStream())
                    {
                        await request.InputStream.CopyToAsync(memory);
                        body = [.. Encoding.UTF8.GetBytes(request.ContentType + "\n"), .. memory.ToArray()];
                    }
                    break;
                case "/file": body = FileBody; break;
                case "/chunked": body = FileBody; response.SendChunked = true; break;
                case "/image": body = Image; response.ContentType = "image/png"; break;
                case "/stall" or "/drop":
                    response.ContentLength64 = FileBody.Length;
                    await response.OutputStream.WriteAsync(FileBody.AsMemory(0, 1000));
                    await response.OutputStream.FlushAsync();
                    BodyStarted.Set();
                    if (request.Url.AbsolutePath == "/drop") { response.Abort(); return; }
                    try { await Task.Delay(Timeout.Infinite, stop_.Token); } catch (OperationCanceledException) { }
                    response.Abort();
                    return;
                case "/slow":
                    try { await Task.Delay(5000, stop_.Token); } catch (OperationCanceledException) { }
                    body = "late"u8.ToArray();
                    break;
                default: response.StatusCode = 404; body = "nope"u8.ToArray(); break;
            }
            if (!response.SendChunked) response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception) { response.Abort(); }
    }

    public void Dispose()
    {
        stop_.Cancel();
        listener_.Close();
    }
}
