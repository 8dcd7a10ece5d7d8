using System.Text;
using System.Text.Json;

namespace Tollmire.Host;

/// <summary>
/// Reading and writing helpers shared by the host's stored JSON files. Readers throw
/// <see cref="FormatException"/> for a value of the wrong kind; callers turn that into
/// "the file could not be parsed".
/// </summary>
public static class StoredJson
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>Parses <paramref name="text"/>; null when it is not JSON.</summary>
    public static JsonDocument? TryParse(string text)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException) { return null; }
    }

    public static string? Text(JsonElement value, string member) => value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => value.GetString(),
        _ => throw WrongKind(member, "a string"),
    };

    public static int Int32(JsonElement value, string member) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int v) ? v : throw WrongKind(member, "a 32-bit integer");

    public static uint UInt32(JsonElement value, string member) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetUInt32(out uint v) ? v : throw WrongKind(member, "an integer from 0 to 4294967295");

    public static string?[]? TextArray(JsonElement value, string member)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Array) throw WrongKind(member, "an array of strings");
        var result = new string?[value.GetArrayLength()];
        int i = 0;
        foreach (var item in value.EnumerateArray()) result[i++] = Text(item, member);
        return result;
    }

    /// <summary>True for an object, false for null; any other kind is a format error.</summary>
    public static bool IsObjectOrNull(JsonElement value, string member) => value.ValueKind switch
    {
        JsonValueKind.Object => true,
        JsonValueKind.Null => false,
        _ => throw WrongKind(member, "an object"),
    };

    static FormatException WrongKind(string member, string expected) => new($"\"{member}\" must be {expected}");

    /// <summary>
    /// Writes <paramref name="text"/> (ASCII, so also valid UTF-8 without byte-order mark) to
    /// <paramref name="path"/> through a temporary file that then replaces the old one, so a
    /// failed or interrupted write leaves the previous file whole.
    /// </summary>
    public static void WriteFileSafely(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Utf8NoBom.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            System.IO.File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { System.IO.File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
}
