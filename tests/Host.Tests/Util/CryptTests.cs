/*
 * Checks the AES functions of GUtility: published ECB vectors, round trips, block layout, failure
 * types and the 32-character device key. The methods of CryptTests pass their own keys and keep no
 * state between them. DeviceKeyTests instead reads the key that GUtility holds statically, so it
 * sets up a PhoneSide and compares two reads of the same property.
 */
using System.Security.Cryptography;
using Tollmire.Host.Device;
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Util;

public class CryptTests
{
    // NIST SP 800-38A, F.1.1, F.1.3 and F.1.5: ECB-AES128/192/256, four blocks each.
    const string NistPlain = "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710";

    [Theory]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c",
        "3ad77be6b23b4d872420ae54b1a8c1032292c35f89303a760a5d10524c4dc27750fd8ff661eb18c0efb7ce2a4a91ce5f758423801912c98751b88a633aae4be6")]
    [InlineData("8e73b0f7da0e6452c810f32b809079e562f8ead2522c6b7b",
        "bd334fb8f7488adf28068b7679851617e9877e6270b446ab478b393b3817b04deed5d00d3ab7879d3968faedea31f864933463ce64912e153988a1ae577e2d81")]
    [InlineData("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
        "f3eed1a7840e717400cca21d86c66fc64bee00aeb9941b2d1eccef7ae2eb130a78ac0a3b9e5a301472710540dbd445090aefc0462e9936ab1eb62a0b0e6b7afa")]
    public void TheCipherMatchesThePublishedEcbVectors(string keyHex, string cipherHex)
    {
        byte[] key = Convert.FromHexString(keyHex);
        byte[] cipher = GUtility.EncryptBytes(Convert.FromHexString(NistPlain), key);
        Assert.Equal(64 + 16, cipher.Length);  // a whole block of filling follows
        // The published vectors cover four blocks without padding, so only the first 64 bytes can
        // be compared; the decryption below must then drop the fifth block again.
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher[..64]));
        Assert.Equal(NistPlain, Convert.ToHexStringLower(GUtility.DecryptBytes(cipher, key)));
    }

    [Theory]
    [InlineData("", "0123456789abcdef")]
    [InlineData("hello", "0123456789abcdef01234567")]
    [InlineData("{\"gold\":120,\"name\":\"勇者\"} " + "\U0001F600", "0123456789abcdef0123456789abcdef")]
    [InlineData("sixteen bytes!!!", "密钥密钥密钥密钥")]  // 16 characters, but 48 UTF-8 bytes: rejected below
    public void DecryptGivesBackWhatEncryptMade(string text, string key)
    {
        // Key size counts UTF-8 bytes, not characters. Eight Chinese characters at three bytes
        // each make 24 bytes, which is an accepted size, so such a key goes on to the round trip.
        if (System.Text.Encoding.UTF8.GetByteCount(key) is not (16 or 24 or 32))
        {
            Assert.Throws<ArgumentException>(() => GUtility.EncryptText(text, key));
            return;
        }
        string cipher = GUtility.EncryptText(text, key);
        Assert.Equal(text, GUtility.DecryptText(cipher, key));
        // Encrypting twice must give the same text: nothing random enters the result, so callers
        // may compare cipher texts.
        Assert.Equal(cipher, GUtility.EncryptText(text, key));
    }

    [Fact]
    public void EcbGivesEqualCipherBlocksForEqualPlainBlocksAndOneBlockForEmptyText()
    {
        const string key = "0123456789abcdef";
        // Empty text still becomes one 16-byte block of padding, and Base64 writes 16 bytes as 24
        // characters.
        Assert.Equal(24, GUtility.EncryptText("", key).Length);
        byte[] cipher = Convert.FromBase64String(GUtility.EncryptText("ABCDEFGHIJKLMNOPABCDEFGHIJKLMNOP", key));
        // 32 plain bytes fill two blocks exactly, and a padding block brings the total to 48.
        Assert.Equal(48, cipher.Length);
        Assert.Equal(cipher[..16], cipher[16..32]);
    }

    [Fact]
    public void BadKeysAndBadCipherTextsFailAndTheSafeFormGivesNothing()
    {
        const string key = "0123456789abcdef";
        string good = GUtility.EncryptText("secret", key);
        Assert.Throws<ArgumentException>(() => GUtility.EncryptText("x", "0123456789"));
        Assert.Throws<ArgumentNullException>(() => GUtility.EncryptText(null!, key));
        Assert.Throws<FormatException>(() => GUtility.DecryptText("not base64!", key));
        // Twenty bytes are valid Base64 but no multiple of the 16-byte block, so the failure comes
        // from the cipher and not from the decoding.
        Assert.Throws<CryptographicException>(() => GUtility.DecryptText(Convert.ToBase64String(new byte[20]), key));

        // The safe form turns failures of the key, the Base64, the null argument and the padding
        // alike into null, so a caller cannot tell them apart.
        Assert.Null(GUtility.DecryptTextSafely(good, "0123456789"));
        Assert.Null(GUtility.DecryptTextSafely("not base64!", key));
        Assert.Null(GUtility.DecryptTextSafely(null!, key));
        Assert.Null(GUtility.DecryptTextSafely(good, "fedcba9876543210"));  // wrong key: the filling does not check out
        Assert.Equal("secret", GUtility.DecryptTextSafely(good, key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdefEXTRA")]
    [InlineData("é-device")]
    public void TheDeviceKeyHas32AsciiCharactersFromTheIdentifierThenPositionNumbers(string udid)
    {
        string key = GUtility.DeviceKeyFrom(udid);
        Assert.Equal(32, key.Length);
        byte[] id = System.Text.Encoding.UTF8.GetBytes(udid);
        for (int i = 0; i < 32; i++)
        {
            // Works on UTF-8 bytes: "é-device" has 9 bytes, and the two of "é" each turn into '?',
            // giving "??-device". From index 9 on, the character code is the index itself. An
            // empty identifier gives codes 0 to 31, and a longer one is cut at 32 bytes.
            char expected = i < id.Length ? (id[i] < 0x80 ? (char)id[i] : '?') : (char)i;
            Assert.Equal(expected, key[i]);
        }
        // Each character lies below 0x80 and so takes one UTF-8 byte, which makes the 32
        // characters a valid 32-byte key.
        Assert.Equal("x", GUtility.DecryptText(GUtility.EncryptText("x", key), key));
    }
}

public class DeviceKeyTests
{
    [Fact]
    public void TheDeviceKeyIsBuiltOnceAndKeptWhenTheIdentifierChanges()
    {
        using var phone = new PhoneSide(Engine.Platform.Linux);
        string first = GUtility.Device32BitCryptKey;
        // The identifier changes only after the first read has built the key. A key that followed
        // it could no longer decrypt what was encrypted before the change.
        PhoneUtility.udid = "another identifier entirely";
        Assert.Equal(first, GUtility.Device32BitCryptKey);
        Assert.Equal(32, first.Length);
        Assert.DoesNotContain(phone.Capture.Lines, l => l.Message.Contains(first));
    }
}
