using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Tollmire.Engine;

namespace Tollmire.Host.Util;

/// <summary>Digests, checksums and encodings. Script file names are built with <see cref="Md5Sum(string)"/>.</summary>
public static partial class GUtility
{
    const uint FnvOffsetBasis = 2166136261;
    const uint FnvPrime = 16777619;

    /// <summary>32-bit FNV-1a over the text's 16-bit code units, masked to a non-negative value.</summary>
    public static int HashString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        uint h = FnvOffsetBasis;
        foreach (char c in str)
        {
            h ^= c;
            h *= FnvPrime;
        }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>
    /// MD5 of the UTF-8 bytes as 32 lowercase hexadecimal digits. Texts are digested in managed code, so
    /// that loading the scripts does not load the system's crypto library.
    /// </summary>
    public static string Md5Sum(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(Md5Digest.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>MD5 of the bytes as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Sum(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    /// <summary>Standard CRC-32 of the ASCII bytes; every character outside ASCII counts as "?".</summary>
    public static uint CrcHash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return CrcHash(AsciiBytes(input));
    }

    /// <summary>ASCII bytes of a text; each character outside ASCII, a surrogate pair included, becomes one "?".</summary>
    static byte[] AsciiBytes(string text)
    {
        var bytes = new List<byte>(text.Length);
        foreach (Rune rune in text.EnumerateRunes()) bytes.Add(rune.Value < 128 ? (byte)rune.Value : (byte)'?');
        return [.. bytes];
    }

    /// <summary>Standard CRC-32 (the zip and PNG checksum) of the bytes.</summary>
    public static uint CrcHash(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Crc32.HashToUInt32(bytes);
    }

    /// <summary>CRC-32 of a file's content, read as a stream. Missing or unreadable files throw the file error.</summary>
    public static uint ComputeFileChecksum(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var crc = new Crc32();
        crc.Append(stream);
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>
    /// Uppercase hexadecimal of bytes[offset] up to bytes[size − 1], each byte followed by a space.
    /// <paramref name="size"/> is an end position, not a count.
    /// </summary>
    public static string ByteArrayToHexString(byte[] bytes, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset >= size) return "";
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, bytes.Length);
        const string digits = "0123456789ABCDEF";
        var text = new StringBuilder((size - offset) * 3);
        for (int i = offset; i < size; i++)
        {
            text.Append(digits[bytes[i] >> 4]).Append(digits[bytes[i] & 0xF]).Append(' ');
        }
        return text.ToString();
    }

    /// <summary>Values of "0" … "F"; the seven code points between "9" and "A" decode as 0.</summary>
    static readonly byte[] HexDigitValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 0, 0, 0, 0, 0, 0, 10, 11, 12, 13, 14, 15];

    /// <summary>Bytes of a hexadecimal text without separators, either letter case.</summary>
    public static byte[] HexStringToByteArray(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length % 2 != 0) throw new FormatException("hexadecimal text has an odd length");
        var bytes = new byte[hex.Length / 2];
        for (int k = 0; k < bytes.Length; k++)
        {
            bytes[k] = (byte)(HexDigit(hex[2 * k]) * 16 + HexDigit(hex[2 * k + 1]));
        }
        return bytes;
    }

    static int HexDigit(char c)
    {
        int index = char.ToUpperInvariant(c) - '0';
        if (index < 0 || index >= HexDigitValues.Length) throw new FormatException($"'{c}' is not a hexadecimal digit");
        return HexDigitValues[index];
    }

    /// <summary>
    /// URL-safe Base64 of <paramref name="j"/> (no padding) followed by 16 lowercase hexadecimal digits
    /// of the MD5 of that text and the signing text <paramref name="s"/> (digest bytes 4 … 11).
    /// </summary>
    public static string EncodeXY(string j, string? s)
    {
        ArgumentNullException.ThrowIfNull(j);
        string b = Convert.ToBase64String(Encoding.UTF8.GetBytes(j)).Replace('+', '-').Replace('/', '_').Replace("=", "");
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(b + (s ?? "")));
        return b + Convert.ToHexStringLower(digest, 4, 8);
    }
}
