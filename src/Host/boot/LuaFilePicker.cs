using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Resources;

namespace Tollmire.Host.Boot;

/// <summary>Reads script files: those the index lists from the writable data folder, others from the resource folder.</summary>
public static class LuaFilePicker
{
    /// <summary>
    /// The bytes of the script with this index name, or nothing. A listed script whose file is absent
    /// from the data folder gives nothing; there is no fall-back to the resource folder.
    /// </summary>
    public static byte[]? Load(string fileName) => WithoutByteOrderMark(Read(fileName));

    static byte[]? Read(string fileName)
    {
        var info = XFat.Instance.Find(fileName);
        if (info == null) return ResourceFolder.Load<TextAsset>(fileName)?.Bytes;
        if (!AssetBundleManager.IsSafeFileName(info.fullName))
        {
            Log.Warning("LuaFilePicker refused the index path {0}", info.fullName);
            return null;
        }
        string path = Path.Combine(Folders.Data, info.fullName!);
        if (!File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("LuaFilePicker can't read {0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>An editor may save a script with a UTF-8 byte-order mark; the script engine would read it as code.</summary>
    static byte[]? WithoutByteOrderMark(byte[]? bytes) =>
        bytes != null && bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
