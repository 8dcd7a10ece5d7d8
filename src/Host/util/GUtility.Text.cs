using System.Text;

namespace Tollmire.Host.Util;

/// <summary>
/// Text measuring, cutting and escaping on UTF-16 code units. A code unit below 0x80 is one cell wide,
/// every other one two, so a character outside the Basic Multilingual Plane (a surrogate pair) is four.
/// </summary>
public static partial class GUtility
{
    static int CellWidth(char c) => c < 0x80 ? 1 : 2;

    public static int GetStringLength(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int width = 0;
        foreach (char c in str) width += CellWidth(c);
        return width;
    }

    /// <summary>
    /// The longest prefix whose width does not exceed <paramref name="length"/> (never less than 2).
    /// A cut never separates the two halves of a surrogate pair: half a character would turn into garbage when stored.
    /// </summary>
    public static string? GetStringCut(string? str, int length)
    {
        if (string.IsNullOrEmpty(str)) return str;
        int limit = Math.Max(length, 2);
        int width = 0;
        for (int i = 0; i < str.Length; i++)
        {
            width += CellWidth(str[i]);
            if (width > limit) return str[..(i > 0 && char.IsHighSurrogate(str[i - 1]) ? i - 1 : i)];
        }
        return str;
    }

    /// <summary>Writes every code unit from 0x80 up as "\u" and four lowercase hex digits.</summary>
    public static string EncodeNonAsciiCharacters(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c < 0x80) text.Append(c);
            else text.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return text.ToString();
    }

    /// <summary>Drops surrogate code units and doubles "%" so the result can serve as a format text.</summary>
    public static string FilterEmojiString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (char.IsSurrogate(c)) continue;
            if (c == '%') text.Append("%%");
            else text.Append(c);
        }
        return text.ToString();
    }

    public static bool StringHasEmoji(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (char c in value)
            if (char.IsSurrogate(c)) return true;
        return false;
    }
}
