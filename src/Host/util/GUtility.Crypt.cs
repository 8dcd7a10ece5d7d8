using System.Security.Cryptography;
using System.Text;
using Tollmire.Host.Boot;
using Tollmire.Host.Device;

namespace Tollmire.Host.Util;

/// <summary>
/// AES-ECB text encryption with PKCS #7 filling and Base64 cipher text, and the key bound to this device.
/// The device key is rebuilt in every run of the game from the device identifier and never stored or logged.
/// </summary>
public static partial class GUtility
{
    const int DeviceKeyLength = 32;

    /// <summary>32 ASCII characters built from the device identifier; built once for the game and kept.</summary>
    public static string Device32BitCryptKey
    {
        get
        {
            var context = HostContext.Current;
            if (string.IsNullOrEmpty(context.DeviceCryptKey))
                context.DeviceCryptKey = DeviceKeyFrom(PhoneUtility.DeviceUDID());
            return context.DeviceCryptKey;
        }
    }

    /// <summary>
    /// Byte i of the UTF-8 identifier, or i itself where the identifier is shorter, read as ASCII
    /// (bytes from 0x80 up become "?").
    /// </summary>
    internal static string DeviceKeyFrom(string udid)
    {
        byte[] id = Encoding.UTF8.GetBytes(udid);
        var key = new byte[DeviceKeyLength];
        for (int i = 0; i < DeviceKeyLength; i++)
            key[i] = i < id.Length ? id[i] : (byte)i;
        return Encoding.ASCII.GetString(key);
    }

    public static string EncryptText(string data, string cryptKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(data), KeyBytes(cryptKey)));
    }

    public static string DecryptText(string data, string cryptKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] key = KeyBytes(cryptKey);
        byte[] cipher = Convert.FromBase64String(data);
        if (cipher.Length % 16 != 0)
            throw new CryptographicException($"cipher text of {cipher.Length} bytes is not a whole number of 16-byte blocks");
        return Encoding.UTF8.GetString(DecryptBytes(cipher, key));
    }

    /// <summary><see cref="DecryptText"/>, or null when anything about the input or key is wrong.</summary>
    public static string? DecryptTextSafely(string data, string cryptKey)
    {
        try { return DecryptText(data, cryptKey); }
        catch (Exception) { return null; }
    }

    internal static byte[] EncryptBytes(byte[] plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    internal static byte[] DecryptBytes(byte[] cipher, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    static byte[] KeyBytes(string cryptKey)
    {
        ArgumentNullException.ThrowIfNull(cryptKey);
        byte[] key = Encoding.UTF8.GetBytes(cryptKey);
        if (key.Length is not (16 or 24 or 32))
            throw new ArgumentException($"an AES key must be 16, 24 or 32 bytes of UTF-8, this one has {key.Length}", nameof(cryptKey));
        return key;
    }
}
