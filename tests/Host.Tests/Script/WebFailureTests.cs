/*
 * Each test sets up a failure, a race or a limit, steps the world until its requests are done,
 * then checks two sides: Lua asserts on result and error, and C# asserts on the files left in
 * folder_. FilesInFolder gives the exact list of names, so a leftover temporary file fails the
 * test. Where many requests share a test, they sit in a global cases table whose rows pair a
 * request with what is expected of it, and a global allDone function lets StepUntil wait for the
 * whole table.
 */
using System.Net;
using System.Net.Sockets;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// How web requests from scripts end when things go wrong: file downloads that are cut off, aborted or
/// run side by side, and requests that cannot be made at all. Whatever happens, the script gets a result
/// and an error text, an earlier file stays as it was, and nothing is left half-written. The tests step a
/// world of their own for a while, so they run apart from the tests that use the process's current world.
/// </summary>
public sealed class WebFailureTests : WebScriptTestBase
{
    /// <summary>
    /// Subfolders are searched too, but only bare names are returned, sorted because the file
    /// system promises no order; callers can then compare with a fixed list.
    /// </summary>
    string[] FilesInFolder() => [.. Directory.GetFiles(folder_, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order()!];

    [Fact]
    public void TwoDownloadsToOneFileAtOnceBothLandAndANeighbouringFileIsLeftAlone()
    {
        File.WriteAllText(Path.Combine(folder_, "level.bin"), "the earlier file");
        // This name is one a download might pick for its unfinished data, so the test fails if a
        // download writes to, renames or deletes a file it did not create.
        File.WriteAllText(Path.Combine(folder_, "level.bin.part"), "the player's own file");
        // Both calls send before any frame is stepped, so the two downloads are under way together
        // with the same target.
        s_.Run("""
            local function download()
              local r = E.WebRequest(URL .. "file", "GET")
              r.download = E.FileDownload(FOLDER .. "/level.bin")
              r:Send()
              return r
            end
            first, second = download(), download()
            """);
        s_.StepUntil("first.isDone and second.isDone");
        s_.Run("""
            assert(first.result == E.WebRequestResult.Success, first.error)
            assert(second.result == E.WebRequestResult.Success, second.error)
            assert(first.download.bytesWritten == 200000 and second.download.bytesWritten == 200000)
            """);
        // Both requests fetch the same body, so the expected content is the same whichever of them
        // lands last.
        Assert.Equal(LocalWebServer.FileBody, File.ReadAllBytes(Path.Combine(folder_, "level.bin")));
        Assert.Equal("the player's own file", File.ReadAllText(Path.Combine(folder_, "level.bin.part")));
        Assert.Equal(["level.bin", "level.bin.part"], FilesInFolder());
    }

    [Theory]
    [InlineData("stall", "Request aborted")] // aborted by the script once the body has begun to arrive
    [InlineData("drop", "")]                // the server breaks the connection in the middle of the body
    public void ADownloadCutOffInTheMiddleLeavesTheEarlierFileAndNothingElse(string path, string error)
    {
        File.WriteAllText(Path.Combine(folder_, "music.ogg"), "the earlier music");
        s_.Run($"""
            cut = E.WebRequest(URL .. "{path}", "GET")
            cut.download = E.FileDownload(FOLDER .. "/music.ogg")
            cut:Send()
            """);
        // No frames are stepped during this wait, so the request has to reach the server without
        // them. The ten-second limit turns a silent server into a failed assert instead of a hang.
        Assert.True(server_.BodyStarted.Wait(TimeSpan.FromSeconds(10)), "the server sent no body");
        // Five frames with 10 ms between them give part of the body time to arrive, so that the
        // stall case is aborted in mid-download and not before it.
        for (int i = 0; i < 5; i++) { s_.World.Step(1 / 60f); Thread.Sleep(10); }
        if (path == "stall") s_.Run("cut:Abort()");
        s_.StepUntil("cut.isDone");
        s_.Run($"""
            assert(cut.result == E.WebRequestResult.ConnectionError, tostring(cut.result) .. ": " .. tostring(cut.error))
            assert(cut.error and cut.error:find("{error}", 1, true), cut.error)
            """);
        // The old text must survive whole, which means a download may not touch its target until
        // the complete body is there.
        Assert.Equal("the earlier music", File.ReadAllText(Path.Combine(folder_, "music.ogg")));
        Assert.Equal(["music.ogg"], FilesInFolder());
    }

    [Fact]
    public void AnAnswerLargerThanWhatAHandlerHoldsInMemoryEndsItWithADataErrorWhileAFileTakesIt()
    {
        // The limit the script lowers is static and outlives this test's world. Restoring it in
        // the finally block keeps a failed assert from leaving 150000 behind, which would break
        // the 64 MiB assert at the start of a later run in the same process.
        try
        {
            // The body is 200,000 bytes and the limit is inclusive: 199999 refuses it, 200000
            // takes it. The file route lets the error name the full size, while for chunked it can
            // only say the limit was passed. A maxBytes set on a handler overrides the default;
            // the request with no handler falls under the default of 150000. The file download
            // exceeds that default and still succeeds, and its 254-character name leaves almost no
            // room for a longer temporary name where names are limited to 255.
            s_.Run("""
                local R = E.WebRequestResult
                assert(E.BufferDownload.defaultMaxBytes == 64 * 1024 * 1024)
                local function buffer(route, max) local d = E.BufferDownload(); d.maxBytes = max; return d end
                local function text(route, max) local d = E.TextDownload(); d.maxBytes = max; return d end
                local function get(route, handler) local r = E.WebRequest(URL .. route, "GET"); r.download = handler; r:Send(); return r end
                E.BufferDownload.defaultMaxBytes = 150000
                cases = {
                  -- request, what it keeps, whether the 200,000 bytes fit, what the error says of the body
                  { get("file", buffer("file", 199999)), "data", false, "of 200000 bytes is larger than the 199999 bytes" },
                  { get("chunked", buffer("chunked", 199999)), "data", false, "of more than 199999 bytes is larger than the 199999 bytes" },
                  { get("chunked", text("chunked", 100)), "text", false, "of more than 100 bytes" },
                  { get("file", nil), "responseData", false, "of 200000 bytes is larger than the 150000 bytes" },   -- collected, under the default set above
                  { get("file", buffer("file", 200000)), "data", true },
                  { get("chunked", text("chunked", 200000)), "text", true },
                  { get("chunked", E.FileDownload(FOLDER .. "/" .. string.rep("n", 254))), "bytesWritten", true },
                }
                function allDone() for _, c in ipairs(cases) do if not c[1].isDone then return false end end return true end
                """);
            s_.StepUntil("allDone()");
            // A request without a handler has no download, so the value is read from the request
            // itself. For the file download it is a number, and comparing with 200000 first avoids
            // taking the length of a number, which Lua rejects.
            s_.Run("""
                local R = E.WebRequestResult
                for i, c in ipairs(cases) do
                  local request, keeps, fits, says = c[1], c[2], c[3], c[4]
                  local held = request.download and request.download[keeps] or request[keeps]
                  if fits then
                    assert(request.result == R.Success, i .. ": " .. tostring(request.error))
                    -- (the text of these bytes, which are no UTF-8, is longer than they are)
                    assert(held == 200000 or #held >= 200000, i .. ": kept " .. tostring(held))
                  else
                    assert(request.result == R.DataProcessingError, i .. ": result " .. tostring(request.result))
                    assert(request.error:find("the response body " .. says, 1, true), i .. ": " .. request.error)
                    assert(request.error:find("bytes held in memory (maxBytes); download it to a file instead", 1, true), i .. ": " .. request.error)
                    assert(held == nil or #held == 0, i .. ": something was kept")
                  end
                end
                """);
            Assert.Equal(LocalWebServer.FileBody, File.ReadAllBytes(Path.Combine(folder_, new string('n', 254))));
            Assert.Equal([new string('n', 254)], FilesInFolder());
        }
        finally { Engine.BufferDownload.DefaultMaxBytes = Engine.BufferDownload.DefaultMaxBytesValue; }
    }

    [Fact]
    public void RequestsThatCannotBeMadeEndWithAResultTheScriptReads()
    {
        // Port 0 lets the system choose a free port. The number has to be read before Stop, after
        // which nothing listens there and a connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        File.WriteAllText(Path.Combine(folder_, "plain"), "a file, not a folder");
        // The port is passed in by its own interpolated string, because in the chunk below the
        // braces of the Lua tables would be read as C# interpolation holes.
        s_.Run($"REFUSED = \"http://127.0.0.1:{port}/\"");

        // The third target lies below "plain", which is a file, so its folder cannot be created:
        // that is a DataProcessingError, whereas an upload file that cannot be found counts as a
        // ConnectionError. Send must not raise for any row, or the loop would stop and allDone
        // would never be defined.
        s_.Run("""
            local R = E.WebRequestResult
            local function into(url, path) local r = E.WebRequest(url, "GET"); r.download = E.FileDownload(path); return r end
            local function sending(url, path) local r = E.WebRequest(url, "PUT"); r.upload = E.FileUpload(path); return r end
            cases = {
              { E.WebRequest.Get(REFUSED), R.ConnectionError, "" },
              { E.WebRequest.Get("not a url"), R.ConnectionError, "" },
              { into(URL .. "file", FOLDER .. "/plain/under/it.bin"), R.DataProcessingError, "plain" },
              { sending(URL .. "echo", FOLDER .. "/no-such-file"), R.ConnectionError, "no-such-file" },
            }
            for _, c in ipairs(cases) do c[1]:Send() end
            function allDone() for _, c in ipairs(cases) do if not c[1].isDone then return false end end return true end
            """);
        s_.StepUntil("allDone()");
        // The fragment is searched for literally, so the hyphens in "no-such-file" are not taken
        // as Lua pattern signs.
        s_.Run("""
            for i, c in ipairs(cases) do
              local request, result, fragment = c[1], c[2], c[3]
              assert(request.result == result, i .. ": result " .. tostring(request.result) .. ", " .. tostring(request.error))
              assert(request.error and request.error ~= "" and request.error:find(fragment, 1, true), i .. ": " .. tostring(request.error))
            end
            """);
        // Trying to make a folder of the same name must not have replaced or emptied the file.
        Assert.Equal("a file, not a folder", File.ReadAllText(Path.Combine(folder_, "plain")));
    }
}
