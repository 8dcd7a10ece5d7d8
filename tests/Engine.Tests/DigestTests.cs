using System.Security.Cryptography;
using System.Text;

namespace Tollmire.Engine.Tests;

/// <summary>The managed MD5 and SHA-256 against the platform's digests and the standards' examples.</summary>
public class DigestTests
{
    // Lengths around the padding's edges: a tail that leaves room for the length (55), one that just
    // does not (56), whole blocks (64, 128), and many blocks with a tail.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(57)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    [InlineData(1 << 20)]
    public void GivesThePlatformsDigests(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        Assert.Equal(MD5.HashData(data), Md5Digest.HashData(data));
        Assert.Equal(SHA256.HashData(data), Sha256Digest.HashData(data));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void GivesTheMd5StandardsExamples(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Md5Digest.HashData(Encoding.ASCII.GetBytes(text))));

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void GivesTheSha256StandardsExamples(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256Digest.HashData(Encoding.ASCII.GetBytes(text))));
}
