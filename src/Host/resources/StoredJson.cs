using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Tollmire.Engine;

namespace Tollmire.Host.Resources;

/// <summary>
/// Reading and writing helpers shared by the host's stored JSON files. Readers throw
/// <see cref="FormatException"/> for a value of the wrong kind; callers turn that into
/// "the file could not be parsed".
/// </summary>
/// <remarks>
/// Texts are sequences of 16-bit code units and the writer stores every one of them as it is, a lone
/// surrogate included (as \uD83D). The JSON library refuses to turn such an escape into a string, so
/// strings and member names are read here from their raw escaped form: what was saved reads back equal.
/// </remarks>
public static class StoredJson
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>Parses <paramref name="text"/>, after a byte-order mark if it has one; null when it is not JSON.</summary>
    public static JsonDocument? TryParse(string text) => TryParse(text, out _);

    /// <summary>As <see cref="TryParse(string)"/>; <paramref name="error"/> then says what is wrong and where (line and column, from 1).</summary>
    public static JsonDocument? TryParse(string text, out string? error)
    {
        var body = text.AsMemory();
        if (body.Span.StartsWith("\uFEFF")) body = body[1..];
        try
        {
            error = null;
            return JsonDocument.Parse(body, Options);
        }
        catch (JsonException e)
        {
            error = $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}";
            return null;
        }
    }

    /// <summary>The library's message without the position it appends (given separately) and its advice to programmers.</summary>
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).Replace(" Change the reader options.", "").Trim();
    }

    public static string? Text(JsonElement value, string member) => value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => Unescape(JsonMarshal.GetRawUtf8Value(value)[1..^1]),
        _ => throw WrongKind(member, "a string"),
    };

    /// <summary>The member's name, every escape kept as the code unit it names.</summary>
    public static string Name(JsonProperty member) => Unescape(JsonMarshal.GetRawUtf8PropertyName(member));

    /// <summary>
    /// The text of a JSON string body (without its quotes) that the parser has already checked:
    /// UTF-8 passes through, escapes give their code units, also a surrogate without its partner.
    /// </summary>
    static string Unescape(ReadOnlySpan<byte> raw)
    {
        int slash = raw.IndexOf((byte)'\\');
        if (slash < 0) return Encoding.UTF8.GetString(raw);
        var text = new StringBuilder(raw.Length);
        while (slash >= 0)
        {
            text.Append(Encoding.UTF8.GetString(raw[..slash]));
            byte kind = raw[slash + 1];
            int used = 2;
            switch (kind)
            {
                case (byte)'b': text.Append('\b'); break;
                case (byte)'f': text.Append('\f'); break;
                case (byte)'n': text.Append('\n'); break;
                case (byte)'r': text.Append('\r'); break;
                case (byte)'t': text.Append('\t'); break;
                case (byte)'u':
                    text.Append((char)int.Parse(raw.Slice(slash + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    used = 6;
                    break;
                default: text.Append((char)kind); break; // the quotation mark, the backslash and "/"
            }
            raw = raw[(slash + used)..];
            slash = raw.IndexOf((byte)'\\');
        }
        text.Append(Encoding.UTF8.GetString(raw));
        return text.ToString();
    }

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
    /// <paramref name="path"/> through a temporary file of its own that then replaces the old one, so a
    /// failed or interrupted write leaves the previous file whole, and a write by another process at
    /// the same time cannot mix with this one.
    /// </summary>
    public static void WriteFileSafely(string path, string text) => TempFiles.WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
}
