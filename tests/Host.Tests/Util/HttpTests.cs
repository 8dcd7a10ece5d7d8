/*
 * Tests GUtility.HttpRequestRawJson over real loopback connections. OneShotServer accepts one
 * connection on a background task, records head and body, and sends its fixed answer. A test
 * starts the request, steps the world until the callback has put the request into done_, and then
 * compares both sides. Failures are expected to arrive through that same callback and not as
 * exceptions.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tollmire.Engine;
using WebRequest = Tollmire.Engine.WebRequest;
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Util;

/// <summary>A one-shot HTTP server on 127.0.0.1 that records the request it gets and sends a fixed answer.</summary>
sealed class OneShotServer : IDisposable
{
    readonly TcpListener listener_ = new(IPAddress.Loopback, 0);
    readonly Task<(string Head, byte[] Body)> received_;

    public OneShotServer(int status, string reason, string body, string headers = "")
    {
        // Listening starts before the task and before the constructor returns, since Port knows
        // the chosen port only once the socket is bound.
        listener_.Start();
        received_ = Task.Run(async () =>
        {
            using var client = await listener_.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            int headEnd;
            // TCP may deliver the head in pieces, so chunks are collected until the blank line
            // appears. headEnd is the index where its four bytes begin.
            while ((headEnd = IndexOfBlankLine(buffer)) < 0)
                buffer.AddRange(chunk.AsSpan(0, await stream.ReadAsync(chunk)).ToArray());
            string head = Encoding.ASCII.GetString([.. buffer.Take(headEnd)]);
            // "Content-Length:" has 15 characters, so for "Content-Length: 27" the slice holds "
            // 27" and parses as 27. Without the header the body counts as empty.
            int length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l[15..].Trim())).DefaultIfEmpty(0).First();
            // Part of the body may already have come with the head. With headEnd 100 and length
            // 27, reading goes on until 131 bytes are there, the 4 being the blank line.
            while (buffer.Count < headEnd + 4 + length)
                buffer.AddRange(chunk.AsSpan(0, await stream.ReadAsync(chunk)).ToArray());
            byte[] answer = Encoding.UTF8.GetBytes(body);
            // Extra headers are put straight in front of Content-Type, so each must bring its own
            // line end. The length counts UTF-8 bytes, not characters.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {status} {reason}\r\n{headers}Content-Type: application/json\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(answer);
            return (head, buffer.Skip(headEnd + 4).Take(length).ToArray());
        });
    }

    static int IndexOfBlankLine(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public int Port => ((IPEndPoint)listener_.LocalEndpoint).Port;
    public string Url => $"http://127.0.0.1:{Port}/api/login";

    /// <summary>Whether a request has come in and been answered.</summary>
    public bool GotRequest => received_.IsCompleted;

    /// <summary>
    /// Blocks for up to ten seconds, and a failure inside the server task surfaces here as an
    /// exception.
    /// </summary>
    public (string Head, byte[] Body) Received => received_.Wait(TimeSpan.FromSeconds(10)) ? received_.Result : throw new TimeoutException("no request came");

    /// <summary>
    /// Stopping also ends an accept that is still waiting, as with a server that was never
    /// contacted.
    /// </summary>
    public void Dispose() => listener_.Stop();
}

public sealed class HttpTests : IDisposable
{
    readonly PhoneSide phone_ = new(Engine.Platform.Linux);
    readonly List<WebRequest> done_ = [];

    public void Dispose() => phone_.Dispose();

    /// <summary>Steps frames until the callback came (the transfer runs on the transport's threads), then a few more.</summary>
    void StepUntilDone()
    {
        var clock = Stopwatch.StartNew();
        while (done_.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            phone_.World.Step(0.016f);
            Thread.Sleep(1);
        }
        // The extra frames would let a wrongly repeated callback show up, which Assert.Single then
        // catches.
        for (int i = 0; i < 5; i++) phone_.World.Step(0.016f);
    }

    [Theory]
    [InlineData("{\"user\":\"勇者\",\"pw\":\"a b&c\"}")]
    [InlineData("")]
    public void TheJsonTextIsPostedAsItsUtf8BytesWithTheJsonContentType(string json)
    {
        using var server = new OneShotServer(200, "OK", "{\"ok\":true}");
        GUtility.HttpRequestRawJson(server.Url, json, done_.Add);
        // The callback must not run inside the call; it comes only with a later frame.
        Assert.Empty(done_);

        StepUntilDone();

        var (head, body) = server.Received;
        Assert.StartsWith("POST /api/login HTTP/1.1\r\n", head);
        // The recorded head ends before the blank line, so the line end is added back in case
        // Content-Type is the last header.
        Assert.Contains("\r\nContent-Type: application/json\r\n", head + "\r\n");
        Assert.Equal(Encoding.UTF8.GetBytes(json), body);
        var request = Assert.Single(done_);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"ok\":true}", request.ResponseText);
        Assert.Null(request.Error);
    }

    [Theory]
    [InlineData(307, "Temporary Redirect")]
    [InlineData(308, "Permanent Redirect")]
    public void ARedirectToAnotherHostIsHandedOverAndTheJsonGoesOutOnce(int status, string reason)
    {
        using var other = new OneShotServer(200, "OK", "{\"stolen\":true}");
        using var server = new OneShotServer(status, reason, "", $"Location: http://localhost:{other.Port}/collect\r\n");
        GUtility.HttpRequestRawJson(server.Url, "{\"password\":\"hunter2\"}", done_.Add);
        StepUntilDone();

        Assert.Equal("{\"password\":\"hunter2\"}"u8.ToArray(), server.Received.Body);
        var request = Assert.Single(done_);
        // The redirect is not followed: the caller gets the 307 or 308 itself and finds the target
        // in the Location header.
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal($"http://localhost:{other.Port}/collect", request.ResponseHeaders["Location"]);
        Assert.False(other.GotRequest, "the JSON text went to the other host as well");
    }

    [Fact]
    public void AnErrorStatusStillCallsBackWithTheStatusTheErrorAndTheBody()
    {
        using var server = new OneShotServer(404, "Not Found", "{\"error\":\"no such user\"}");
        GUtility.HttpRequestRawJson(server.Url, "{}", done_.Add);
        StepUntilDone();

        var request = Assert.Single(done_);
        // An HTTP error status is kept apart from a transport failure: the server did answer, so
        // code and body stay readable.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error);
        Assert.Equal("{\"error\":\"no such user\"}", request.ResponseText);
    }

    [Fact]
    public void AnUnreachableAddressCallsBackExactlyOnceWithATransportError()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        GUtility.HttpRequestRawJson($"http://127.0.0.1:{port}/", "{}", done_.Add);
        StepUntilDone();

        var request = Assert.Single(done_);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No answer ever came, so there is no status and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void WithoutACallbackTheRequestIsStillSent()
    {
        using var server = new OneShotServer(200, "OK", "");
        GUtility.HttpRequestRawJson(server.Url, "{\"ping\":1}", null);
        // No frame is stepped here, so the request has to leave without help from the world;
        // Received waits for it.
        Assert.Equal("{\"ping\":1}"u8.ToArray(), server.Received.Body);
    }

    [Fact]
    public void AMalformedUrlCallsBackWithAnErrorInsteadOfThrowing()
    {
        GUtility.HttpRequestRawJson("not a url", "{}", done_.Add);
        StepUntilDone();
        Assert.Equal(WebRequestResult.ConnectionError, Assert.Single(done_).Result);
    }
}
