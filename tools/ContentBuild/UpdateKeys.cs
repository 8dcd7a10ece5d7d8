using System.Security.Cryptography;
using Tollmire.Host.Resources;

namespace Tollmire.ContentBuild;

/// <summary>
/// The studio's side of signed updates (<see cref="UpdateSignature"/> is the game's): making a key pair,
/// reading the private key, signing a version file. The private key is PKCS#8 PEM ("PRIVATE KEY"), the
/// public key SubjectPublicKeyInfo PEM ("PUBLIC KEY"), both readable by common command-line tools.
/// </summary>
public static class UpdateKeys
{
    public const string PrivateKeyFile = "update-private.pem";

    /// <summary>
    /// Writes a new P-256 key pair into <paramref name="dir"/>: the private key readable by its owner only
    /// (on systems with Unix permissions), and the public key to ship. Existing key files are never
    /// replaced: a lost private key means the installed games take no more updates.
    /// </summary>
    public static (string privatePath, string publicPath) NewPair(string dir)
    {
        Directory.CreateDirectory(dir);
        string privatePath = Path.GetFullPath(Path.Combine(dir, PrivateKeyFile));
        string publicPath = Path.GetFullPath(Path.Combine(dir, UpdateSignature.PublicKeyFile));
        foreach (var path in new[] { privatePath, publicPath })
            if (File.Exists(path)) throw new InvalidOperationException($"{path} exists already; a new key pair is never written over one");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privatePath, options)) writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
        return (privatePath, publicPath);
    }

    /// <summary>The P-256 private key in the PEM file at <paramref name="path"/>; a file that holds anything else fails, naming it.</summary>
    public static ECDsa ReadPrivateKey(string path)
    {
        string text = File.ReadAllText(path);
        if (!PemEncoding.TryFind(text, out var fields) || text[fields.Label] is not ("PRIVATE KEY" or "EC PRIVATE KEY"))
            throw new InvalidDataException($"{path} is not a private key in PEM (\"PRIVATE KEY\")");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            if (key.ExportParameters(false).Curve.Oid?.Value == ECCurve.NamedCurves.nistP256.Oid.Value) return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException($"{path} is not an ECDSA private key: {e.Message}");
        }
        key.Dispose();
        throw new InvalidDataException($"{path} is not a key on the curve P-256");
    }

    /// <summary>The signature of <paramref name="data"/> as "version.sig" holds it: base64 of the DER form, one line.</summary>
    public static string Sign(ReadOnlySpan<byte> data, ECDsa key) =>
        Convert.ToBase64String(key.SignData(data, UpdateSignature.Hash, UpdateSignature.Format)) + "\n";

    /// <summary>Whether two keys have the same public half.</summary>
    public static bool SamePublicKey(ECDsa a, ECDsa b) =>
        a.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(b.ExportSubjectPublicKeyInfo());
}
