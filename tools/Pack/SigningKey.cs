using System.Security.Cryptography;

namespace Quenmoor.Pack;

/// <summary>
/// The private content signing key: a PKCS#8 PEM file readable by its owner alone, with the public key line beside
/// it in FILE.pub. The key signs publications; it never goes into content or a published tree.
/// </summary>
public static class SigningKey
{
    public const string PublicSuffix = ".pub";

    /// <summary>Whether <paramref name="bytes"/> hold a PEM private key of any kind.</summary>
    public static ReadOnlySpan<byte> PrivateKeyMarker => "PRIVATE KEY-----"u8;

    public static bool LooksLikePrivateKey(ReadOnlySpan<byte> bytes) => bytes.IndexOf(PrivateKeyMarker) >= 0;

    /// <summary>Makes a new key pair at <paramref name="path"/> (never over an existing file); answers the public key line.</summary>
    public static string Generate(string path)
    {
        string full = Path.GetFullPath(path);
        string publicPath = full + PublicSuffix;
        if (File.Exists(full) || File.Exists(publicPath))
            throw new PackException($"{full} or its {PublicSuffix} already exists; a key is never overwritten (move it away first)");
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        using ECDsa key = ContentKeys.Create();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(full, System.Text.Encoding.ASCII, options))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
        }
        string publicKey = ContentKeys.PublicKeyText(key);
        File.WriteAllText(publicPath, publicKey + "\n");
        return publicKey;
    }

    /// <summary>Reads a private key written by <see cref="Generate"/>; the error names the file.</summary>
    public static ECDsa Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"signing key {path} cannot be read: {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            // A public key imports too; signing needs the private part.
            key.ExportPkcs8PrivateKey();
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"signing key {path} is not an EC private key in PEM form as quenmoor-pack keygen writes it: {e.Message}", e);
        }
        if (ContentKeys.IsP256(key)) return key;
        key.Dispose();
        throw new PackException($"signing key {path} is not on the P-256 curve");
    }
}
