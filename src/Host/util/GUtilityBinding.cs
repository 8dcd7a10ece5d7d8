/*
 * Publishes the static members of GUtility to Lua scripts. Register first makes sure a Lua
 * function can serve as a web request callback, then describes the request type such a callback
 * receives, and last fills the "GUtility" table. Nearly all entries there are typed lambdas that
 * forward straight to GUtility, so the behaviour and its errors live there. CompressZip alone
 * works on the Lua stack by hand, because its number of results depends on its input.
 */
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host;

/// <summary>The script side of <see cref="GUtility"/>: its static functions and properties on the type table "GUtility".</summary>
public static class GUtilityBinding
{
    /// <summary>
    /// The quoted names are what scripts call, so changing one breaks scripts even though the C#
    /// still compiles. The lambda parameter types state what each call takes from Lua.
    /// </summary>
    public static void Register(LuaBinder b)
    {
        // The shape wraps a Lua function as an Action that passes the request on to it; the done
        // argument of HttpRequestRawJson has this type. Shapes are held by LuaDelegation and not
        // by the binder, so the check keeps a later Register from adding this one again.
        if (!LuaDelegation.HasShape<Action<WebRequest?>>())
            LuaDelegation.AddShape<Action<WebRequest?>>(f => request => LuaDelegation.Call(f, request));

        // The finished request that HttpRequestRawJson hands to its callback.
        b.Enum<WebRequestResult>("Tollmire.Engine.WebRequestResult");
        // Scripts can read a request but not change it. A header that the response lacks comes
        // back as null from GetResponseHeader, not as an error.
        b.Type<WebRequest>("Tollmire.Engine.WebRequest")
            .ReadOnly("url", r => r.Url)
            .ReadOnly("method", r => r.Method)
            .ReadOnly("isDone", r => r.IsDone)
            .ReadOnly("result", r => r.Result)
            .ReadOnly("responseCode", r => r.ResponseCode)
            .ReadOnly("error", r => r.Error)
            .ReadOnly("text", r => r.ResponseText)
            .ReadOnly("data", r => r.ResponseData)
            .Method("GetResponseHeader", (WebRequest r, string name) => r.ResponseHeaders.GetValueOrDefault(name))
            .Method("Dispose", r => r.Dispose());

        // Values are bound as accessors, so a script reads the current value at each use and not a
        // copy from registration time. StaticField also takes a setter, which is how a script can
        // raise or lower UnzipSizeLimit; StaticReadOnly has none. Of the two UnZipFile overloads
        // only the byte array one is bound.
        b.Static("GUtility")
            // Digests, checksums and encodings.
            .Static("HashString", (string s) => GUtility.HashString(s))
            .Static("Md5Sum", (string s) => GUtility.Md5Sum(s))
            .Static("CrcHash", (string s) => GUtility.CrcHash(s))
            .Static("ComputeFileChecksum", (string path) => GUtility.ComputeFileChecksum(path))
            .Static("EncodeXY", (string j, string? s) => GUtility.EncodeXY(j, s))
            // Time and server clock.
            .Static("TimeStampToDateTime", (int stamp) => GUtility.TimeStampToDateTime(stamp))
            .Static("DateTimeToTimeStamp", (DateTime d) => GUtility.DateTimeToTimeStamp(d))
            .Static("iclock", () => GUtility.iclock())
            .Static("GetNaturalDaysCount", (DateTime start, DateTime end) => GUtility.GetNaturalDaysCount(start, end))
            .Static("GetHoursCount", (DateTime start, DateTime end) => GUtility.GetHoursCount(start, end))
            .Static("SyncTimeFromServer", (int serverTime) => GUtility.SyncTimeFromServer(serverTime))
            .Static("NoCacheUrl", (string url) => GUtility.NoCacheUrl(url))
            .StaticField("serverTimeOffset", () => GUtility.serverTimeOffset, v => GUtility.serverTimeOffset = v)
            .StaticReadOnly("ServerTime", () => GUtility.ServerTime)
            .StaticReadOnly("ServerDateTime", () => GUtility.ServerDateTime)
            // Compression and archives.
            .Static("UnZipFile", (byte[] bytes, string outPath) => GUtility.UnZipFile(bytes, outPath))
            .StaticField("UnzipSizeLimit", () => GUtility.UnzipSizeLimit, v => GUtility.UnzipSizeLimit = v)
            .Raw("CompressZip", CompressZip, typeof(CompressZipForm))
            // Text.
            .Static("GetStringLength", (string? s) => GUtility.GetStringLength(s))
            .Static("GetStringCut", (string? s, int length) => GUtility.GetStringCut(s, length))
            .Static("EncodeNonAsciiCharacters", (string s) => GUtility.EncodeNonAsciiCharacters(s))
            .Static("FilterEmojiString", (string s) => GUtility.FilterEmojiString(s))
            .Static("StringHasEmoji", (string s) => GUtility.StringHasEmoji(s))
            // Encryption.
            .Static("EncryptText", (string data, string key) => GUtility.EncryptText(data, key))
            .Static("DecryptText", (string data, string key) => GUtility.DecryptText(data, key))
            .Static("DecryptTextSafely", (string data, string key) => GUtility.DecryptTextSafely(data, key))
            .StaticReadOnly("Device32BitCryptKey", () => GUtility.Device32BitCryptKey)
            // Web, screen and files.
            .Static("HttpRequestRawJson", (string url, string json, Action<WebRequest?>? done) => GUtility.HttpRequestRawJson(url, json, done))
            .Static("RayCastUI", (float x, float y) => GUtility.RayCastUI(x, y))
            .Static("ForceRebuildLayoutImmediate", (Engine.UI.UIRect rect) => GUtility.ForceRebuildLayoutImmediate(rect))
            .Static("ScreenShoot", (Action<Texture?> cb) => GUtility.ScreenShoot(cb))
            .Static("CreateDirectory", (string path) => GUtility.CreateDirectory(path))
            .Static("GetFileNamesUnderPath", () => GUtility.GetFileNamesUnderPath())
            .Static("GetPersistentDataPath", () => GUtility.GetPersistentDataPath())
            .Static("IsLowMemoryDevice", () => GUtility.IsLowMemoryDevice())
            .Static("GameVersion", () => GUtility.GameVersion());
    }

    /// <summary>
    /// CompressZip(name, data): the archive's length and the archive (a script string of its bytes),
    /// or the single result 0 when data is not a string. The bytes of data are taken raw.
    /// </summary>
    /// <summary>The form of CompressZip, for tools: the length (0 without data) and the archive.</summary>
    delegate (long length, byte[]? archive) CompressZipForm(string name, byte[] data);

    /// <summary>
    /// Reads its arguments from stack slots 1 and 2. The returned int tells Lua how many of the
    /// pushed values are results, so it must match the pushes on each path.
    /// </summary>
    static int CompressZip(nint L)
    {
        // The full qualification is needed: inside a class the plain name ToString finds
        // object.ToString before the statically imported one. The name is checked first, so a
        // missing name throws even when there is no data either.
        string entryName = Tollmire.Script.Native.LuaApi.ToString(L, 1) ?? throw new ArgumentException("CompressZip: argument 1 must be the entry name");
        byte[]? data = ToBytes(L, 2);
        if (data == null)
        {
            // With a single result, "local n, zip = GUtility.CompressZip(name, nil)" leaves n at 0
            // and zip at nil. Zero can only mean no data, since even an empty array packs into an
            // archive with headers.
            lua_pushinteger(L, 0);
            return 1;
        }
        // This is the size of the finished archive, not of the input. It is pushed before the
        // archive, which makes it the first result in the script.
        int length = GUtility.CompressBytes(entryName, data, out byte[] archive);
        lua_pushinteger(L, length);
        PushBytes(L, archive);
        return 2;
    }
}
