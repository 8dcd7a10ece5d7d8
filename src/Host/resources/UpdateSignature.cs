using System.Security.Cryptography;
using Tollmire.Engine;

namespace Tollmire.Host.Resources;

/// <summary>
/// Who may make a content update. The studio signs each update's version file with its private key:
/// ECDSA on the curve P-256 over the file's exact bytes with SHA-256, the signature written beside it as
/// "version.sig" (base64 of the DER form, as common command-line tools write it). The game checks it
/// with the public key in its package folder, "update-public.pem" (PEM, "PUBLIC KEY"): a file of the
/// installed build, which no update can replace, since updates write only into the data folder. No key
/// is built into the host: a build without the file takes no updates at all.
/// </summary>
public static class UpdateSignature
{
    /// <summary>The public key's file name in the package folder.</summary>
    public const string PublicKeyFile = "update-public.pem";
    /// <summary>The signature's file name, beside the version file of an update.</summary>
    public const string SignatureFile = "version.sig";
    /// <summary>How a signature is written: the DER sequence of its two numbers.</summary>
    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;
    public static HashAlgorithmName Hash => HashAlgorithmName.SHA256;

    static readonly string P256 = ECCurve.NamedCurves.nistP256.Oid.Value!;

    /// <summary>
    /// The package folder's public key; nothing, and <paramref name="why"/> names the file and what is
    /// wrong, when there is none or it is not a P-256 public key.
    /// </summary>
    public static ECDsa? ReadInstalledKey(out string? why)
    {
        string path = Path.Combine(Folders.Package, PublicKeyFile);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                why = $"it ships no update key ({path})";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"the update key {path} cannot be read: {e.Message}";
            return null;
        }
        var key = ReadPublicKey(text, out string? problem);
        why = key == null ? $"the update key {path} {problem}" : null;
        return key;
    }

    /// <summary>A P-256 public key out of its PEM text; nothing, and what is wrong ("is ..."), for anything else.</summary>
    public static ECDsa? ReadPublicKey(string text, out string? why)
    {
        if (!PemEncoding.TryFind(text, out var fields))
        {
            why = "is not a PEM file";
            return null;
        }
        string label = text[fields.Label];
        if (label != "PUBLIC KEY")
        {
            why = label.Contains("PRIVATE", StringComparison.Ordinal)
                ? "is a private key: ship the public key only, and keep the private one secret"
                : $"is a PEM \"{label}\", not a \"PUBLIC KEY\"";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text[fields.Base64Data]), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value == P256)
            {
                why = null;
                return key;
            }
            why = "is not on the curve P-256";
        }
        catch (CryptographicException e) { why = "is not an ECDSA public key: " + e.Message; }
        key.Dispose();
        return null;
    }

    /// <summary>
    /// Nothing when <paramref name="signature"/> (base64) signs exactly <paramref name="data"/> with
    /// <paramref name="key"/>; else why not.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> data, string? signature, ECDsa key)
    {
        if (string.IsNullOrWhiteSpace(signature)) return "it is not signed";
        byte[] bytes;
        try { bytes = Convert.FromBase64String(signature); }
        catch (FormatException) { return $"its signature ({SignatureFile}) is not base64"; }
        try
        {
            if (key.VerifyData(data, bytes, Hash, Format)) return null;
        }
        catch (CryptographicException) { }
        return "its version file is not signed by the game's update key";
    }
}
