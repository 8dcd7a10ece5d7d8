using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tollmire.Engine;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// Web requests, their download and upload handlers and the form builder, driven from scripts through
/// the real script server against a server on 127.0.0.1. Each script yields the request's send
/// operation in a script task and sets the global "done" when it has checked what it got.
/// </summary>
[Collection(Resources.ProcessState.Name)]
public sealed class WebBindingTests : IDisposable
{
    readonly EngineScripts s_ = new();
    readonly LocalWebServer server_ = new(image: PngOf2x1());
    readonly string folder_ = Directory.CreateTempSubdirectory("tollmire-web-").FullName;
    readonly string previousData_ = Folders.Data;

    public WebBindingTests()
    {
        Folders.Data = folder_;
        s_.Server.SetGlobal("ROOT", server_.Root);
        s_.Server.SetGlobal("DIR", folder_);
        s_.Run("""
            owner = E.SceneObject("Web"):AddComponent("LuaBridgeBase")
            function task(f) owner:StartScriptTask(function() f(); done = true end) end
            """);
    }

    public void Dispose()
    {
        server_.Dispose();
        s_.Dispose();
        Folders.Data = previousData_;
        Directory.Delete(folder_, recursive: true);
    }

    static byte[] PngOf2x1() => PngWriter.EncodeRgb(2, 1, [255, 0, 0, 0, 0, 255]);

    /// <summary>Runs <paramref name="code"/>, then steps frames (the transfer runs on the transport's threads) until the script set "done".</summary>
    void RunUntilDone(string code, Action? eachFrame = null)
    {
        s_.Run("done = false\n" + code);
        var clock = Stopwatch.StartNew();
        while (s_.Server.GetGlobal("done") is not true)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the script did not finish: " + string.Join("\n", s_.Log.Lines.Select(l => l.Message)));
            eachFrame?.Invoke();
            s_.World.Step(0.016f);
            Thread.Sleep(1);
        }
        Assert.Empty(s_.Log.Messages(Engine.Logging.LogLevel.Error));
    }

    string[] PartFiles() => Directory.GetFiles(folder_, "*.part", SearchOption.AllDirectories);

    [Fact]
    public void AFormIsPostedUrlEncodedOrAsMultipartWithItsFiles()
    {
        File.WriteAllBytes(Path.Combine(folder_, "save.dat"), [0, 1, 2, 255]);
        RunUntilDone("""
            task(function()
              local fields = E.WebForm()
              fields:AddField("name", "Ann & Bo = 勇者")
              fields:AddField("score", "42")
              local a = E.WebRequest.Post(ROOT .. "echo", fields)
              coroutine.yield(a:Send())
              assert(a.result == E.WebRequestResult.Success and a.responseText == "ok", a.error)

              local files = E.WebForm()
              files:AddField("note", "line one\r\nline two")
              files:AddBinary("shot", "\137PNG\0\1", "shot.png", "image/png")
              files:AddFile("save", "save.dat")
              local b = E.WebRequest(ROOT .. "echo", "POST", E.BufferDownload(), files)
              coroutine.yield(b:Send())
              assert(b.result == E.WebRequestResult.Success and b.downloadHandler.text == "ok", b.error)
            end)
            """);

        var requests = server_.Requests.ToArray();
        Assert.Equal(2, requests.Length);
        Assert.Equal("application/x-www-form-urlencoded", requests[0].ContentType?.Split(';')[0]);
        var pairs = Encoding.ASCII.GetString(requests[0].Body).Split('&').Select(p => p.Split('='))
            .ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => WebUtility.UrlDecode(kv[1]));
        Assert.Equal(new Dictionary<string, string> { ["name"] = "Ann & Bo = 勇者", ["score"] = "42" }, pairs);

        Assert.Equal("POST", requests[1].Method);
        var parts = Multipart.Parse(requests[1].ContentType!, requests[1].Body);
        Assert.Equal(["note", "shot", "save"], parts.Select(p => p.Name));
        Assert.Equal("line one\r\nline two", Encoding.UTF8.GetString(parts[0].Body));
        Assert.Null(parts[0].FileName);
        Assert.Equal(("shot.png", "image/png"), (parts[1].FileName, parts[1].ContentType));
        Assert.Equal(new byte[] { 137, 80, 78, 71, 0, 1 }, parts[1].Body);
        Assert.Equal(("save.dat", "application/octet-stream"), (parts[2].FileName, parts[2].ContentType));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, parts[2].Body);
    }

    [Fact]
    public void RawAndFileUploadsSendTheirBytesWithTheirContentType()
    {
        File.WriteAllBytes(Path.Combine(folder_, "replay.bin"), LocalWebServer.Payload);
        RunUntilDone("""
            task(function()
              local raw = E.RawUpload("\0\1\2 binary")
              raw.contentType = "application/x-replay"
              local a = E.WebRequest(ROOT .. "echo", "PUT", nil, raw)
              coroutine.yield(a:Send())
              assert(a.result == E.WebRequestResult.Success and a.responseData == nil, a.error)

              local b = E.WebRequest(ROOT .. "echo", "POST", E.BufferDownload(), E.FileUpload("replay.bin"))
              coroutine.yield(b:Send())
              assert(b.responseText == "ok", b.error)
            end)
            """);
        var requests = server_.Requests.ToArray();
        Assert.Equal(("PUT", "application/x-replay"), (requests[0].Method, requests[0].ContentType));
        Assert.Equal("\0\x01\x02 binary"u8.ToArray(), requests[0].Body);
        Assert.Null(requests[1].ContentType);
        Assert.Equal(LocalWebServer.Payload, requests[1].Body);
    }

    [Fact]
    public void EachDownloadHandlerGetsTheBodyInItsForm()
    {
        File.WriteAllText(Path.Combine(folder_, "old.bin"), "the previous version");
        RunUntilDone("""
            task(function()
              local file = E.FileDownload(DIR .. "/cache/new/payload.bin")
              local a = E.WebRequest(ROOT .. "bytes", "GET", file)
              coroutine.yield(a:Send())
              assert(a.result == E.WebRequestResult.Success and file.isDone and file.error == nil, a.error)
              assert(file.length == 300000 and a.responseData == nil)

              local over = E.WebRequest(ROOT .. "bytes", "GET", E.FileDownload("old.bin")) -- relative: in the data folder
              coroutine.yield(over:Send())
              assert(over.downloadHandler.length == 300000)

              local buffer = E.WebRequest.Get(ROOT .. "bytes")
              coroutine.yield(buffer:Send())
              local d = buffer.responseData
              assert(#d == 300000 and buffer.downloadHandler.data == d)
              payloadHash = 0
              for i = 1, #d do payloadHash = (payloadHash * 31 + d:byte(i)) % 2147483647 end

              local text = E.WebRequest(ROOT .. "latin1", "GET", E.TextDownload())
              coroutine.yield(text:Send())
              latin1 = text.downloadHandler.text

              local image = E.TextureDownload()
              coroutine.yield(E.WebRequest(ROOT .. "image", "GET", image):Send())
              assert(image.texture.width == 2 and image.texture.height == 1)
            end)
            """);

        Assert.Equal(LocalWebServer.Payload, File.ReadAllBytes(Path.Combine(folder_, "cache", "new", "payload.bin")));
        Assert.Equal(LocalWebServer.Payload, File.ReadAllBytes(Path.Combine(folder_, "old.bin")));
        Assert.Equal(LocalWebServer.Payload.Aggregate(0L, (h, b) => (h * 31 + b) % 2147483647), Convert.ToInt64(s_.Server.GetGlobal("payloadHash")));
        Assert.Equal(LocalWebServer.Latin1Text, s_.Server.GetGlobal("latin1"));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void AnErrorStatusLeavesAFileTargetAloneButABufferKeepsTheErrorBody()
    {
        string target = Path.Combine(folder_, "level.json");
        File.WriteAllText(target, "kept");
        RunUntilDone("""
            task(function()
              local file = E.WebRequest(ROOT .. "missing", "GET", E.FileDownload(DIR .. "/level.json"))
              coroutine.yield(file:Send())
              assert(file.result == E.WebRequestResult.ProtocolError and file.responseCode == 404)
              assert(file.downloadHandler.isDone and file.downloadHandler.error:find("404"), file.downloadHandler.error)

              local image = E.WebRequest(ROOT .. "missing", "GET", E.TextureDownload())
              coroutine.yield(image:Send())
              assert(image.downloadHandler.texture == nil and image.downloadHandler.error:find("404"))

              local page = E.WebRequest.Get(ROOT .. "missing")
              coroutine.yield(page:Send())
              assert(page.responseText == "no such file" and page.downloadHandler.error == nil and page.error:find("404"))

              local notImage = E.WebRequest(ROOT .. "echo", "GET", E.TextureDownload())
              coroutine.yield(notImage:Send())
              assert(notImage.result == E.WebRequestResult.DataProcessingError and notImage.downloadHandler.texture == nil)
              assert(notImage.error:find("image"), notImage.error)
            end)
            """);
        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void ATimeOutAndAnAbortEndTheRequestAndLeaveTheTargetAsItWas()
    {
        string target = Path.Combine(folder_, "music.ogg");
        File.WriteAllText(target, "old music");
        RunUntilDone("""
            task(function()
              local slow = E.WebRequest(ROOT .. "stall", "GET", E.FileDownload(DIR .. "/music.ogg"))
              slow.timeout = 0.3
              coroutine.yield(slow:Send())
              assert(slow.result == E.WebRequestResult.ConnectionError and slow.error == "Request timeout", slow.error)
              assert(slow.downloadHandler.isDone and slow.downloadHandler.error == "Request timeout" and not slow.isAborted)
            end)
            """);
        Assert.Equal("old music", File.ReadAllText(target));
        Assert.Empty(PartFiles());

        server_.Stalling.Reset();
        bool aborted = false;
        RunUntilDone("""
            stalled = E.WebRequest(ROOT .. "stall", "GET", E.FileDownload(DIR .. "/music.ogg"))
            task(function()
              coroutine.yield(stalled:Send())
              assert(stalled.result == E.WebRequestResult.ConnectionError and stalled.error == "Request aborted", stalled.error)
              assert(stalled.isAborted and stalled.downloadHandler.error == "Request aborted")
              stalled:Abort() -- once done, nothing changes
              assert(stalled.error == "Request aborted")
            end)
            """, eachFrame: () =>
        {
            // Abort once the body has begun to arrive, so there is a partial file to throw away.
            if (aborted || !server_.Stalling.IsSet) return;
            Thread.Sleep(50);
            s_.Run("stalled:Abort()");
            aborted = true;
        });
        Assert.Equal("old music", File.ReadAllText(target));
        Assert.Empty(PartFiles());

        RunUntilDone("""
            task(function()
              local early = E.WebRequest.Get(ROOT .. "echo")
              early:Abort()
              coroutine.yield(early:Send())
              assert(early.error == "Request aborted" and early.responseText == "")
            end)
            """);
    }

    [Fact]
    public void FailuresAreResultsTheScriptReadsAndTheScriptGoesOn()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        File.WriteAllText(Path.Combine(folder_, "plain-file"), "x");
        s_.Server.SetGlobal("REFUSED", $"http://127.0.0.1:{port}/");

        RunUntilDone("""
            local E, R = Tollmire.Engine, Tollmire.Engine.WebRequestResult
            local cases = {
              { E.WebRequest.Get(REFUSED), R.ConnectionError, "" },
              { E.WebRequest.Get("not a url"), R.ConnectionError, "" },
              { E.WebRequest.Get("file:///etc/passwd"), R.ConnectionError, "http" },
              { E.WebRequest(ROOT .. "bytes", "GET", E.FileDownload(DIR .. "/plain-file/under/it.bin")), R.DataProcessingError, "can't write" },
              { E.WebRequest(ROOT .. "echo", "PUT", nil, E.FileUpload(DIR .. "/no-such-file")), R.DataProcessingError, "no-such-file" },
            }
            task(function()
              for i, c in ipairs(cases) do
                local request, result, fragment = c[1], c[2], c[3]
                coroutine.yield(request:Send())
                assert(request.isDone and request.result == result, i .. ": result " .. tostring(request.result))
                assert(request.error and request.error:find(fragment, 1, true), i .. ": " .. tostring(request.error))
                local h = request.downloadHandler
                if h then assert(h.isDone and h.error == request.error, i .. ": handler " .. tostring(h.error)) end
              end
            end)
            """);
        Assert.Equal("x", File.ReadAllText(Path.Combine(folder_, "plain-file")));
        Assert.DoesNotContain(server_.Requests, r => r.Method == "PUT");
    }

    [Fact]
    public void AHandlerOrARequestCannotBeReusedOrChangedOnceSent()
    {
        s_.Run("""
            local h = E.BufferDownload()
            local a = E.WebRequest(ROOT .. "echo", "GET", h)
            fails(function() E.WebRequest(ROOT .. "echo", "GET", h) end, "another request")
            a:Send()
            fails(function() a.downloadHandler = nil end, "once it is sent")
            fails(function() a:SetHeader("X", "1") end, "once the request is sent")
            """);
    }

    /// <summary>A small reader of multipart/form-data bodies, from the format's description.</summary>
    static class Multipart
    {
        public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

        public static List<Part> Parse(string contentType, byte[] body)
        {
            Assert.StartsWith("multipart/form-data", contentType);
            string boundary = contentType.Split("boundary=")[1].Trim('"');
            byte[] delimiter = Encoding.ASCII.GetBytes("\r\n--" + boundary);
            var data = new byte[] { 13, 10 }.Concat(body).ToArray(); // the first delimiter has no line break before it
            var parts = new List<Part>();
            int at = IndexOf(data, delimiter, 0);
            while (true)
            {
                int start = at + delimiter.Length;
                if (data[start] == '-' && data[start + 1] == '-') break; // the closing delimiter
                start += 2;
                int next = IndexOf(data, delimiter, start);
                int headEnd = IndexOf(data, "\r\n\r\n"u8.ToArray(), start);
                var headers = Encoding.UTF8.GetString(data, start, headEnd - start).Split("\r\n")
                    .Select(l => l.Split(':', 2)).ToDictionary(kv => kv[0].Trim().ToLowerInvariant(), kv => kv[1].Trim());
                string disposition = headers["content-disposition"];
                parts.Add(new Part(Parameter(disposition, "name")!, Parameter(disposition, "filename"),
                    headers.GetValueOrDefault("content-type"), data[(headEnd + 4)..next]));
                at = next;
            }
            return parts;
        }

        static string? Parameter(string header, string name)
        {
            foreach (var p in header.Split(';').Select(s => s.Trim()))
                if (p.StartsWith(name + "=", StringComparison.Ordinal)) return p[(name.Length + 1)..].Trim('"');
            return null;
        }

        static int IndexOf(byte[] data, byte[] what, int from)
        {
            int i = data.AsSpan(from).IndexOf(what);
            Assert.True(i >= 0, "a multipart delimiter is missing");
            return from + i;
        }
    }
}
