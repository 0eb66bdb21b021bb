using System.Security.Cryptography;

namespace Quenmoor.ContentFormat;

/// <summary>
/// Content signing keys: ECDSA on P-256. A public key travels as one line of text, the Base64 of its
/// SubjectPublicKeyInfo; its id is the first 16 hexadecimal digits of that structure's SHA-256.
/// </summary>
public static class ContentKeys
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    public static ECDsa Create() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static string IdOf(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    /// <summary>Reads a public key line; <see cref="FormatException"/> says why it is not a P-256 public key.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new FormatException("not Base64 text");
        }
        ECDsa key = ECDsa.Create();
        int read;
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out read);
        }
        catch (CryptographicException platform)
        {
            key.Dispose();
            // Some systems' cryptography (Wine's) cannot import EC keys at all; the managed verifier reads the same key.
            try
            {
                key = P256Verifier.FromSubjectPublicKeyInfo(der, out read);
            }
            catch (CryptographicException)
            {
                throw new FormatException("not an EC public key (SubjectPublicKeyInfo): " + platform.Message);
            }
        }
        if (read != der.Length)
        {
            key.Dispose();
            throw new FormatException("trailing bytes after the key");
        }
        if (IsP256(key)) return key;
        key.Dispose();
        throw new FormatException("the key is not on the P-256 curve");
    }

    /// <summary>Whether <paramref name="key"/> lies on P-256, the one curve the shell verifies.</summary>
    public static bool IsP256(ECDsa key) => key.ExportParameters(false).Curve.Oid?.Value == P256Oid;
}
