using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Util;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// The script side of <see cref="GUtility"/>: its static functions and properties on the type table
/// "GUtility". A path a script passes is decided by the script fence (<see cref="Tollmire.Script.ScriptFolders"/>)
/// before the host's method sees it: relative paths lead from the data folder, files are read in the
/// three folders and written in the data folder only.
/// </summary>
public static class GUtilityBindings
{
    public static void Register(LuaBinder b)
    {
        if (!LuaDelegation.HasShape<Action<WebRequest?>>())
            LuaDelegation.AddShape<Action<WebRequest?>>(f => request => LuaDelegation.Call(f, request));

        // The finished request that HttpRequestRawJson hands to its callback.
        b.Enum<WebRequestResult>("Tollmire.Engine.WebRequestResult");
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

        b.Static("GUtility")
            // Digests, checksums and encodings.
            .Static("HashString", (string? s) => GUtility.HashString(Need(s, 1)))
            .Static("Md5Sum", (string? s) => GUtility.Md5Sum(Need(s, 1)))
            .Static("CrcHash", (string? s) => GUtility.CrcHash(Need(s, 1)))
            .Static("ComputeFileChecksum", (string? path) => GUtility.ComputeFileChecksum(b.Folders.ForRead("GUtility.ComputeFileChecksum", Need(path, 1))))
            .Static("EncodeXY", (string? j, string? s) => GUtility.EncodeXY(Need(j, 1), s))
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
            .Static("UnZipFile", (byte[]? bytes, string? outPath) => GUtility.UnZipFile(Need(bytes, 1), UnzipTarget(b, Need(outPath, 2, "target folder"))))
            .StaticField("UnzipSizeLimit", () => GUtility.UnzipSizeLimit, v => GUtility.UnzipSizeLimit = v)
            .Raw("CompressZip", CompressZip, typeof(CompressZipForm))
            // Text.
            .Static("GetStringLength", (string? s) => GUtility.GetStringLength(s))
            .Static("GetStringCut", (string? s, int length) => GUtility.GetStringCut(s, length))
            .Static("EncodeNonAsciiCharacters", (string? s) => GUtility.EncodeNonAsciiCharacters(Need(s, 1)))
            .Static("FilterEmojiString", (string? s) => GUtility.FilterEmojiString(Need(s, 1)))
            .Static("StringHasEmoji", (string? s) => GUtility.StringHasEmoji(Need(s, 1)))
            // Encryption.
            .Static("EncryptText", (string? data, string? key) => GUtility.EncryptText(Need(data, 1), Need(key, 2)))
            .Static("DecryptText", (string? data, string? key) => GUtility.DecryptText(Need(data, 1), Need(key, 2)))
            .Static("DecryptTextSafely", (string data, string key) => GUtility.DecryptTextSafely(data, key))
            .StaticReadOnly("Device32BitCryptKey", () => GUtility.Device32BitCryptKey)
            // Web, screen and files.
            .Static("HttpRequestRawJson", (string url, string json, Action<WebRequest?>? done) => GUtility.HttpRequestRawJson(url, json, done))
            .Static("RayCastUI", (float x, float y) => GUtility.RayCastUI(x, y))
            .Static("ForceRebuildLayoutImmediate", (Tollmire.Engine.UI.UIRect? rect) => GUtility.ForceRebuildLayoutImmediate(Need(rect, 1, "UIRect")))
            .Static("ScreenShoot", (Action<Texture?> cb) => GUtility.ScreenShoot(cb))
            .Static("CreateDirectory", (string? path) => GUtility.CreateDirectory(b.Folders.ForWrite("GUtility.CreateDirectory", Need(path, 1))))
            .Static("GetFileNamesUnderPath", () => GUtility.GetFileNamesUnderPath())
            .Static("GetPersistentDataPath", () => GUtility.GetPersistentDataPath())
            .Static("IsLowMemoryDevice", () => GUtility.IsLowMemoryDevice())
            .Static("GameVersion", () => GUtility.GameVersion());
    }

    /// <summary>
    /// The folder an archive unpacks into, inside the data folder (an empty name is the data folder
    /// itself, as entry names are joined to it). Its entries stay inside it (<see cref="GUtility.UnZipFile(Stream, string)"/>).
    /// </summary>
    static string UnzipTarget(LuaBinder b, string outPath) =>
        b.Folders.ForWrite("GUtility.UnZipFile", outPath.Length == 0 ? "." : outPath);

    /// <summary>
    /// An argument the member cannot do without: nil is the binding's argument error naming it, not a
    /// failure deep inside the host.
    /// </summary>
    static T Need<T>(T? value, int position, string expected = "string") where T : class =>
        value ?? throw new LuaArgumentException(position, expected, "nil");

    /// <summary>
    /// CompressZip(name, data): the archive's length and the archive (a script string of its bytes),
    /// or the single result 0 when data is not a string. The bytes of data are taken raw.
    /// </summary>
    /// <summary>The form of CompressZip, for tools: the length (0 without data) and the archive.</summary>
    delegate (long length, byte[]? archive) CompressZipForm(string name, byte[] data);

    static int CompressZip(nint L)
    {
        string entryName = Tollmire.Script.Native.LuaApi.ToString(L, 1) ?? throw Arg.Mismatch(L, 1, "string");
        byte[]? data = ToBytes(L, 2);
        if (data == null)
        {
            lua_pushinteger(L, 0);
            return 1;
        }
        int length = GUtility.CompressBytes(entryName, data, out byte[] archive);
        lua_pushinteger(L, length);
        PushBytes(L, archive);
        return 2;
    }
}
