/*
 * Each test goes in three moves: a Lua chunk builds requests and sends them, WaitFor steps the
 * world until they are done, and a second chunk asserts on what came back. Requests are kept in
 * Lua globals because a local is gone once its chunk ends, while WaitFor and the second chunk look
 * them up by name. Uploads are checked through the server's echo route, whose answer is the
 * content type it received, a newline and then the body. Downloads that go to disk are checked
 * again from C#, by reading the files under folder_.
 */
using Tollmire.Engine;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// Web requests from scripts against a server the test starts on 127.0.0.1: forms posted, files and
/// textures downloaded, time-outs and aborts. Like the failure tests, they step a world of their own
/// (which becomes current) for a while, so they run apart from the tests of the process's current world.
/// </summary>
public sealed class WebBindingTests : WebScriptTestBase
{
    /// <summary>Steps frames until the global <paramref name="name"/> (a web request) is done.</summary>
    void WaitFor(string name) => s_.StepUntil($"{name}.isDone");

    [Fact]
    public void AFormIsPostedUrlEncodedWithoutFilesAndAsMultipartWithThem()
    {
        // The C# raw string passes backslashes on untouched, so \0\1\2 are Lua escapes for the
        // bytes 0, 1 and 2. AddBinary and AddFile both count as files, hence one field and two
        // files. The note is closed before it is added, so that its text is on disk by then.
        s_.Run("""
            local form = E.WebForm()
            form:AddField("player", "Ada & co")
            form:AddField("score", "1200")
            assert(form:UrlEncoded() == "player=Ada%20%26%20co&score=1200")
            plain = E.WebRequest.Post(URL .. "echo", form)
            plain:Send()
            local files = E.WebForm()
            files:AddField("name", 'say "hi"')
            files:AddBinary("save", "\0\1\2binary", "slot1.sav", "application/x-save")
            local f = io.open(FOLDER .. "/note.txt", "w"); f:write("from disk"); f:close()
            files:AddFile("note", FOLDER .. "/note.txt", "text/plain")
            assert(files.fieldCount == 1 and files.fileCount == 2)
            multi = E.WebRequest(URL .. "echo", "POST")
            multi.upload = E.FormUpload(files)
            multi:Send()
            """);
        WaitFor("plain");
        WaitFor("multi");
        // The test does not know the multipart boundary, so it looks for the pieces instead of
        // comparing the whole body. The first find is a Lua pattern, where %- stands for a plain
        // hyphen; the others pass true to search literally, as a dot in a file name would
        // otherwise match any character.
        s_.Run("""
            assert(plain.result == E.WebRequestResult.Success and plain.responseCode == 200)
            assert(plain.responseText == "application/x-www-form-urlencoded\nplayer=Ada%20%26%20co&score=1200", plain.responseText)
            local text = multi.responseText
            assert(text:find("^multipart/form%-data; boundary="), text)
            assert(text:find('name="name"', 1, true) and text:find('say "hi"', 1, true), text)
            assert(text:find('filename="slot1.sav"', 1, true) and text:find("Content-Type: application/x-save", 1, true))
            assert(text:find("\0\1\2binary", 1, true) and text:find('filename="note.txt"', 1, true) and text:find("from disk", 1, true))
            """);
    }

    [Fact]
    public void RawAndFileUploadsSendTheirBytesWithTheirType()
    {
        // The byte 250 cannot stand in valid UTF-8, so this body would be altered if it were
        // turned into text on the way; the answer is therefore compared through responseData.
        File.WriteAllBytes(Path.Combine(folder_, "blob.bin"), [1, 2, 3, 250]);
        s_.Run("""
            raw = E.WebRequest(URL .. "echo", "PUT")
            local up = E.RawUpload("abc\0def")
            up.contentType = "application/octet-stream"
            raw.upload = up
            raw:Send()
            file = E.WebRequest(URL .. "echo", "POST")
            file.upload = E.FileUpload(FOLDER .. "/blob.bin")
            file.upload.contentType = "application/x-blob"
            file:Send()
            missing = E.WebRequest(URL .. "echo", "POST")
            missing.upload = E.FileUpload(FOLDER .. "/nothing.bin")
            missing:Send()
            """);
        WaitFor("raw");
        WaitFor("file");
        WaitFor("missing");
        s_.Run("""
            assert(raw.responseText == "application/octet-stream\nabc\0def")
            assert(file.responseData == "application/x-blob\n\1\2\3\250", "the bytes arrive as they are")
            assert(missing.result == E.WebRequestResult.ConnectionError and missing.error:find("nothing.bin", 1, true), missing.error)
            """);
    }

    [Fact]
    public void DownloadsGoToABufferTextAFileOrATexture()
    {
        string target = Path.Combine(folder_, "dl", "level.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // With a file already at the target, the test also shows that a finished download replaces
        // it.
        File.WriteAllText(target, "the earlier file");
        // The request lost is only prepared here, not sent: it has the same target as toFile, so
        // it must wait until the contents written by toFile have been checked.
        s_.Run("""
            toFile = E.WebRequest(URL .. "file", "GET")
            toFile.download = E.FileDownload(FOLDER .. "/dl/level.bin")
            toFile:Send()
            image = E.WebRequest(URL .. "image", "GET")
            image.download = E.TextureDownload()
            image:Send()
            text = E.WebRequest(URL .. "missing", "GET")
            text.download = E.TextDownload()
            text:Send()
            lost = E.WebRequest(URL .. "missing", "GET")
            lost.download = E.FileDownload(FOLDER .. "/dl/level.bin")
            """);
        WaitFor("toFile");
        Assert.Equal(LocalWebServer.FileBody, File.ReadAllBytes(target));
        s_.Run("lost:Send()");
        WaitFor("image");
        WaitFor("text");
        WaitFor("lost");
        // A body that went to a file is not offered in responseData as well. A 404 still hands its
        // body to the text handler: the result is ProtocolError, yet the text reads "nope".
        s_.Run("""
            assert(toFile.result == E.WebRequestResult.Success and toFile.download.bytesWritten == 200000 and toFile.responseData == nil)
            local t = image.download.texture
            assert(t and t.width == 4 and t.height == 2)
            assert(text.result == E.WebRequestResult.ProtocolError and text.responseCode == 404 and text.download.text == "nope")
            assert(lost.result == E.WebRequestResult.ProtocolError)
            """);
        Assert.Equal(LocalWebServer.FileBody, File.ReadAllBytes(target)); // an error answer is not written over the file
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!)); // nothing half-written is left behind
    }

    [Fact]
    public void ATimeOutAndAnAbortEndTheRequestWithAConnectionError()
    {
        s_.Run("""
            slow = E.WebRequest(URL .. "slow", "GET")
            slow.timeout = 0.3
            slow:Send()
            cut = E.WebRequest(URL .. "slow", "GET")
            cut.download = E.FileDownload(FOLDER .. "/cut.bin")
            cut:Send()
            """);
        // Real time passes here between Send and Abort without a frame being stepped.
        Thread.Sleep(100);
        s_.Run("cut:Abort()");
        WaitFor("cut");
        WaitFor("slow");
        // Both requests end with the same result, so the error text is what tells a time-out from
        // an abort.
        s_.Run("""
            assert(slow.result == E.WebRequestResult.ConnectionError and slow.error == "Request timeout", slow.error)
            assert(cut.result == E.WebRequestResult.ConnectionError and cut.error == "Request aborted", cut.error)
            """);
        Assert.False(File.Exists(Path.Combine(folder_, "cut.bin")));
    }

    [Fact]
    public void ATextureDownloadOfSomethingElseIsADataError()
    {
        // The file route answers normally, as the test that saves it to disk shows; what fails is
        // turning its bytes into a texture. That gives DataProcessingError, as distinct from the
        // ConnectionError of a broken transfer and the ProtocolError of a 404.
        s_.Run("""
            notImage = E.WebRequest(URL .. "file", "GET")
            notImage.download = E.TextureDownload()
            notImage:Send()
            """);
        WaitFor("notImage");
        s_.Run("assert(notImage.result == E.WebRequestResult.DataProcessingError and notImage.download.texture == nil, notImage.error)");
    }
}
