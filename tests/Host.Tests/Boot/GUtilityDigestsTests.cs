/*
 * Pins the exact output of the hash, checksum, hex and signing helpers, using published check
 * values, expected results rebuilt in the test, or agreement between two overloads. The helpers
 * are static and called directly, so the tests need no setup beyond one temporary file. Several
 * cases fix how text becomes bytes or code units before hashing, which changes the result for
 * anything beyond ASCII.
 */
using System.Text;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Boot;

public class GUtilityDigestsTests
{
    /// <summary>
    /// The result is the 32-bit hash with its top bit cleared. For empty text the FNV start value
    /// 2166136261 loses 2147483648 and leaves 18652613.
    /// </summary>
    [Theory]
    [InlineData("", 18652613)]
    [InlineData("a", 1678518572)]
    [InlineData("abc", 440920331)]
    public void HashStringIsMaskedFnv1a(string text, int expected) => Assert.Equal(expected, GUtility.HashString(text));

    [Fact]
    public void HashStringMixesWholeCodeUnits()
    {
        // Computes the byte-wise hash over the three UTF-8 bytes of the character. HashString
        // mixes the one 16-bit unit instead, so the two must differ.
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes("\u4E2D")) h = (h ^ b) * 16777619;
        Assert.NotEqual((int)(h & 0x7FFFFFFF), GUtility.HashString("\u4E2D"));
        Assert.InRange(GUtility.HashString("\u4E2D\uFFFF"), 0, int.MaxValue);
    }

    [Theory]
    // The test suite of RFC 1321, then the start module's name.
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    [InlineData("main", "fad58de7366495db4650cfefac2fcd61")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5SumIsLowercaseHex(string text, string expected)
    {
        Assert.Equal(expected, GUtility.Md5Sum(text));
        Assert.Equal(expected, GUtility.Md5Sum(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The character é is the two bytes C3 A9 in UTF-8, so the byte overload supplies the expected
    /// value.
    /// </summary>
    [Fact]
    public void Md5SumOfTextHashesUtf8() =>
        Assert.Equal(GUtility.Md5Sum(new byte[] { 0xC3, 0xA9 }), GUtility.Md5Sum("é"));

    /// <summary>
    /// 0xCBF43926 is the usual check value of CRC-32 for the digits 1 to 9.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    [InlineData("", 0u)]
    public void CrcHashIsStandardCrc32(string text, uint expected)
    {
        Assert.Equal(expected, GUtility.CrcHash(text));
        Assert.Equal(expected, GUtility.CrcHash(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// A surrogate pair counts as one question mark, not two, so "a😀b" hashes like "a?b".
    /// </summary>
    [Theory]
    [InlineData("naïve", "na?ve")]
    [InlineData("a😀b", "a?b")]
    [InlineData("\u4E2D\u6587", "??")]
    public void CrcHashCountsNonAsciiCharactersAsQuestionMarks(string text, string replaced) =>
        Assert.Equal(GUtility.CrcHash(replaced), GUtility.CrcHash(text));

    [Fact]
    public void CrcHashCountsALoneSurrogateAsOneQuestionMark() =>
        Assert.Equal(GUtility.CrcHash("a?b"), GUtility.CrcHash("a" + (char)0xD800 + "b"));

    [Fact]
    public void FileChecksumEqualsCrcOfTheBytes()
    {
        string path = Path.GetTempFileName();
        try
        {
            // GetTempFileName creates the file empty, and the checksum of no bytes is 0.
            Assert.Equal(0u, GUtility.ComputeFileChecksum(path));
            var bytes = new byte[200_000];
            // The fixed seed gives the same bytes in each run, so a failure can be repeated.
            new Random(3).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            Assert.Equal(GUtility.CrcHash(bytes), GUtility.ComputeFileChecksum(path));
            Assert.Equal(GUtility.CrcHash(bytes), GUtility.ComputeFileChecksum(path));
        }
        finally { File.Delete(path); }
        // Must come after the finally block, because the file has to be gone for this error.
        Assert.Throws<FileNotFoundException>(() => GUtility.ComputeFileChecksum(path));
    }

    /// <summary>
    /// The size argument is the index at which to stop, not a count: from 1 to 2 gives only "FF ".
    /// A start at or past the end gives empty text, and each byte is followed by a space.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "0A FF ")]
    [InlineData(1, 2, "FF ")]
    [InlineData(2, 2, "")]
    [InlineData(2, 1, "")]
    public void ByteArrayToHexStringTakesAnEndPosition(int offset, int size, string expected) =>
        Assert.Equal(expected, GUtility.ByteArrayToHexString([0x0A, 0xFF], offset, size));

    [Fact]
    public void ByteArrayToHexStringRejectsPositionsOutsideTheArray()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GUtility.ByteArrayToHexString([1], 0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => GUtility.ByteArrayToHexString([1], -1, 1));
    }

    [Theory]
    [InlineData("0aFF", new byte[] { 0x0A, 0xFF })]
    [InlineData("", new byte[0])]
    [InlineData("3:", new byte[] { 0x30 })]
    [InlineData("@f", new byte[] { 0x0F })]
    public void HexStringToByteArrayDecodesPairs(string hex, byte[] expected) => Assert.Equal(expected, GUtility.HexStringToByteArray(hex));

    /// <summary>
    /// Covers an odd length, an embedded space, and characters outside the accepted digits on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0A FF")]
    [InlineData("0G")]
    [InlineData("/0")]
    public void HexStringToByteArrayRejectsBadText(string hex) => Assert.Throws<FormatException>(() => GUtility.HexStringToByteArray(hex));

    [Theory]
    [InlineData("{\"a\":1}", "k")]
    [InlineData("?>?>~~~", "")]
    [InlineData("ünïcode text of some length", "secret")]
    public void EncodeXYIsUrlSafeBase64AndSixteenDigits(string j, string s)
    {
        string result = GUtility.EncodeXY(j, s);
        // Rebuilds the expected body by hand. "?>?>~~~" encodes to "Pz4/Pn5+fg==", which becomes
        // "Pz4_Pn5-fg" once the padding is cut and the two unsafe characters are swapped.
        string b = Convert.ToBase64String(Encoding.UTF8.GetBytes(j)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal(b, result[..^16]);
        Assert.DoesNotContain('+', result);
        Assert.DoesNotContain('/', result);
        Assert.DoesNotContain('=', result);
        // The last 16 characters are hex digits 8 to 23 of the MD5 of the encoded body followed by
        // the secret, so the digest covers the encoded form and not the raw text.
        Assert.Equal(GUtility.Md5Sum(b + s)[8..24], result[^16..]);
    }

    [Fact]
    public void EncodeXYOfEmptyTextIsTheSigningDigest()
    {
        // Empty text has an empty body, so only the 16 digest characters remain.
        Assert.Equal(GUtility.Md5Sum("key")[8..24], GUtility.EncodeXY("", "key"));
        Assert.Equal(GUtility.EncodeXY("x", ""), GUtility.EncodeXY("x", null));
    }

    [Fact]
    public void AbsentMainInputsAreErrors()
    {
        Assert.Throws<ArgumentNullException>(() => GUtility.HashString(null!));
        // The cast picks the text overload, since a bare null would fit the byte array one too.
        Assert.Throws<ArgumentNullException>(() => GUtility.Md5Sum((string)null!));
        Assert.Throws<ArgumentNullException>(() => GUtility.CrcHash((byte[])null!));
        Assert.Throws<ArgumentNullException>(() => GUtility.HexStringToByteArray(null!));
        Assert.Throws<ArgumentNullException>(() => GUtility.EncodeXY(null!, "s"));
    }
}
