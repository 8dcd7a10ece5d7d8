/*
 * Runs Lua snippets against the GUtility functions to check what scripts see: argument and result
 * conversion, multiple return values, and exceptions turned into script errors. Each test gets a
 * fresh PhoneSide and ScriptHost, runs a script that leaves its results in globals, and reads
 * those back through the server. Lua integers arrive as long, which is why expected numbers carry
 * an L or a cast.
 */
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Util;

public sealed class GUtilityScriptTests : IDisposable
{
    readonly PhoneSide phone_ = new(Engine.Platform.Linux);
    readonly ScriptHost lua_ = new();

    public void Dispose()
    {
        // The script host goes before the phone it was created after. The server time offset is
        // static and outlives both, so it is reset for later tests.
        lua_.Dispose();
        GUtility.serverTimeOffset = 0;
        phone_.Dispose();
    }

    /// <summary>
    /// Paths are pasted into Lua string literals, where a backslash would start an escape sequence.
    /// </summary>
    string LuaPath(string path) => path.Replace("\\", "/");

    [Fact]
    public void CompressZipTakesTheRawBytesOfAScriptStringAndItsArchiveUnpacksAgain()
    {
        string outDir = LuaPath(Path.Combine(phone_.Data, "unz")) + "/";
        // The raw string leaves \0 and \255 for Lua to interpret, so the data really holds a zero
        // byte and the byte 0xFF. Only doubled braces interpolate.
        lua_.Run($$"""
            local data = "hello\0\255 world"
            len, archive = GUtility.CompressZip("dir/save.bin", data)
            GUtility.UnZipFile(archive, "{{outDir}}")
            same = (len == #archive)
            """);
        Assert.Equal(true, lua_.Server.GetGlobal("same"));
        // 0xFF is not valid UTF-8, and a zero could end a C string; both survive only if the data
        // crosses as bytes. The entry name also has to recreate the "dir" folder.
        Assert.Equal([.. "hello\0"u8, 0xFF, .. " world"u8], File.ReadAllBytes(Path.Combine(outDir, "dir", "save.bin")));
    }

    [Theory]
    [InlineData("5", 1, 0L)]
    [InlineData("nil", 1, 0L)]
    [InlineData("''", 2, null)]
    public void CompressZipGivesOnlyZeroWhenTheDataIsNoString(string data, int results, long? first)
    {
        // select('#') counts the returned values, while the plain assignment keeps just the first.
        // A number or nil gives a single 0. An empty string is valid data and gives length and
        // archive, with a length above 0 because even an empty entry has zip headers.
        lua_.Run($"count = select('#', GUtility.CompressZip('e', {data})); first = GUtility.CompressZip('e', {data})");
        Assert.Equal((long)results, lua_.Server.GetGlobal("count"));
        if (first != null) Assert.Equal(first, lua_.Server.GetGlobal("first"));
        else Assert.True((long)lua_.Server.GetGlobal("first")! > 0);
    }

    [Fact]
    public void TimeAndTextFunctionsAndTheClockPropertiesReachScripts()
    {
        Assert.Equal(86400L, lua_.Eval("GUtility.DateTimeToTimeStamp(GUtility.TimeStampToDateTime(86400))"));
        // The limit 1 gives two letters, the two Chinese characters measure 4, and the filter
        // doubles a percent sign.
        Assert.Equal("ab", lua_.Eval("GUtility.GetStringCut('abcdef', 1)"));
        Assert.Equal(4L, lua_.Eval("GUtility.GetStringLength('中文')"));
        Assert.Equal("50%% off", lua_.Eval("GUtility.FilterEmojiString('50% off')"));

        lua_.Run("GUtility.serverTimeOffset = 120");
        Assert.Equal(120, GUtility.serverTimeOffset);
        Assert.Equal((long)GUtility.ServerTime, lua_.Eval("GUtility.ServerTime"));
        // ServerTime has no setter for scripts, so assigning to it makes the chunk fail and
        // DoString return false.
        Assert.False(lua_.Server.DoString("GUtility.ServerTime = 5"));
    }

    [Fact]
    public void CipherFailuresAreScriptErrorsAndTheSafeFormGivesNil()
    {
        // pcall catches the error raised for the 5-byte key and returns false with the message;
        // the safe form needs no pcall.
        lua_.Run("""
            local key = "0123456789abcdef"
            local cipher = GUtility.EncryptText("secret", key)
            back = GUtility.DecryptText(cipher, key)
            ok, err = pcall(GUtility.EncryptText, "x", "short")
            safe = GUtility.DecryptTextSafely(cipher, "short")
            keyLength = #GUtility.Device32BitCryptKey
            """);
        Assert.Equal("secret", lua_.Server.GetGlobal("back"));
        Assert.Equal(false, lua_.Server.GetGlobal("ok"));
        Assert.Contains("16, 24 or 32", (string)lua_.Server.GetGlobal("err")!);
        Assert.Null(lua_.Server.GetGlobal("safe"));
        Assert.Equal(32L, lua_.Server.GetGlobal("keyLength"));
    }

    [Fact]
    public void AnUnzipOfADamagedArchiveIsAScriptError()
    {
        lua_.Run($"ok, err = pcall(GUtility.UnZipFile, 'not a zip', '{LuaPath(phone_.Data)}/bad/')");
        Assert.Equal(false, lua_.Server.GetGlobal("ok"));
        Assert.Contains("Central Directory", (string)lua_.Server.GetGlobal("err")!);
    }

    [Fact]
    public void AnUnzipWithoutATargetFolderIsAClearScriptError()
    {
        // The archive is a real one, so the error can only come from the nil folder and not from
        // unpacking.
        lua_.Run("n, archive = GUtility.CompressZip('a.txt', 'data') ok, err = pcall(GUtility.UnZipFile, archive, nil)");
        Assert.Equal(false, lua_.Server.GetGlobal("ok"));
        Assert.Contains("target folder", (string)lua_.Server.GetGlobal("err")!);
    }

    [Fact]
    public void TheHttpCallbackGetsARequestWhoseOutcomeScriptsCanRead()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nobody answers there
        // and the connection is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        lua_.Run($$"""
            calls = 0
            GUtility.HttpRequestRawJson("http://127.0.0.1:{{port}}/", "{}", function(request)
                calls = calls + 1
                failed = request.result == Tollmire.Engine.WebRequestResult.ConnectionError
                code = request.responseCode
                hasError = request.error ~= nil
            end)
            """);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The callback runs while frames are stepped, so the loop must keep stepping. The short
        // sleep gives the transfer time, and the ten-second limit stops a lost callback from
        // hanging the test.
        while ((long)lua_.Server.GetGlobal("calls")! == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            phone_.World.Step(0.016f);
            Thread.Sleep(1);
        }
        // One more frame would expose a second callback.
        phone_.World.Step(0.016f);

        Assert.Equal(1L, lua_.Server.GetGlobal("calls"));
        Assert.Equal(true, lua_.Server.GetGlobal("failed"));
        Assert.Equal(0L, lua_.Server.GetGlobal("code"));
        Assert.Equal(true, lua_.Server.GetGlobal("hasError"));
    }

    [Fact]
    public void FileFunctionsReachScripts()
    {
        File.WriteAllText(Path.Combine(phone_.Data, "save.txt"), "");
        lua_.Run("names = GUtility.GetFileNamesUnderPath(); count = #names; first = names[1]; path = GUtility.GetPersistentDataPath(); low = GUtility.IsLowMemoryDevice()");
        // ToInt64 accepts whichever numeric type the length arrives as. The script reads the first
        // name at index 1, as Lua lists start there.
        Assert.Equal(1L, Convert.ToInt64(lua_.Server.GetGlobal("count")));
        Assert.Equal("save.txt", lua_.Server.GetGlobal("first"));
        Assert.Equal(GUtility.GetPersistentDataPath(), lua_.Server.GetGlobal("path"));
        // The answer depends on the machine running the test, so only its type is checked.
        Assert.IsType<bool>(lua_.Server.GetGlobal("low"));
    }
}
