using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quenmoor.ContentFormat;

/// <summary>
/// The signed statement published beside the files list: the list's SHA-256, a sequence number that grows with every
/// publication, and an expiry. The file is UTF-8 text with LF line ends:
/// <code>
/// quenmoor content signature 1
/// list-sha256 HEX
/// sequence N
/// expires yyyy-MM-ddTHH:mm:ssZ
/// signature KEYID BASE64
/// </code>
/// Each "signature" line (one per signing key, so a key can be rotated while older apps still trust the old one) is
/// ECDSA P-256 with SHA-256, IEEE P1363 form, over every byte before the first "signature" line.
/// </summary>
public sealed record ContentSignature(string ListSha256, long Sequence, DateTimeOffset Expires)
{
    public const string FileName = "version.bytes.sig";

    /// <summary>Far more than a statement with a handful of signatures needs.</summary>
    public const int MaxBytes = 64 * 1024;

    private const string Header = "quenmoor content signature 1";
    private const string ExpiresFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static string DigestOf(ReadOnlySpan<byte> list) => Convert.ToHexStringLower(SHA256.HashData(list));

    public static ContentSignature For(ReadOnlySpan<byte> list, long sequence, DateTimeOffset expires) =>
        new(DigestOf(list), sequence, expires);

    /// <summary>The bytes every signature covers.</summary>
    public byte[] Statement() => Encoding.UTF8.GetBytes(
        $"{Header}\nlist-sha256 {ListSha256}\nsequence {Sequence.ToString(CultureInfo.InvariantCulture)}\n" +
        $"expires {Expires.ToUniversalTime().ToString(ExpiresFormat, CultureInfo.InvariantCulture)}\n");

    /// <summary>The whole file: the statement signed by each key.</summary>
    public byte[] Sign(IEnumerable<ECDsa> keys)
    {
        byte[] statement = Statement();
        var text = new StringBuilder(Encoding.UTF8.GetString(statement));
        foreach (ECDsa key in keys)
        {
            byte[] signature = key.SignData(statement, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            text.Append("signature ").Append(ContentKeys.IdOf(key)).Append(' ').Append(Convert.ToBase64String(signature)).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads a signature file; <see cref="FormatException"/> says what is wrong with it.</summary>
    public static Signed Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxBytes) throw new FormatException($"{file.Length} bytes, more than the {MaxBytes} a signature file may hold");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(file);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("not UTF-8 text");
        }
        if (text.Contains('\r')) throw new FormatException("lines must end in LF alone");
        string[] lines = text.Split('\n');
        if (lines.Length < 6 || lines[^1].Length != 0) throw new FormatException("expected a header, three statement lines and at least one signature line, each ended by LF");
        if (lines[0] != Header) throw new FormatException($"first line is not \"{Header}\"");

        string digest = Field(lines[1], "list-sha256");
        if (digest.Length != 64 || !digest.All(char.IsAsciiHexDigitLower))
            throw new FormatException($"list-sha256 must be 64 lower-case hexadecimal digits, got \"{digest}\"");
        string sequenceText = Field(lines[2], "sequence");
        if (!long.TryParse(sequenceText, NumberStyles.None, CultureInfo.InvariantCulture, out long sequence))
            throw new FormatException($"sequence must be a whole number, got \"{sequenceText}\"");
        string expiresText = Field(lines[3], "expires");
        if (!DateTimeOffset.TryParseExact(expiresText, ExpiresFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires))
            throw new FormatException($"expires must read {ExpiresFormat}, got \"{expiresText}\"");

        var statement = new ContentSignature(digest, sequence, expires);
        byte[] signedBytes = statement.Statement();
        // The statement is read back in its one written form, so the bytes signed are exactly the bytes received.
        if (signedBytes.Length > file.Length || !file[..signedBytes.Length].SequenceEqual(signedBytes)) throw new FormatException("statement is not in its written form");

        var signatures = new List<(string KeyId, byte[] Value)>();
        for (int i = 4; i < lines.Length - 1; i++)
        {
            string[] parts = Field(lines[i], "signature").Split(' ');
            byte[] value;
            try
            {
                value = parts.Length == 2 ? Convert.FromBase64String(parts[1]) : [];
            }
            catch (FormatException)
            {
                value = [];
            }
            if (value.Length != 64) throw new FormatException($"line {i + 1} is not \"signature KEYID BASE64\" with a 64-byte signature");
            signatures.Add((parts[0], value));
        }
        return new Signed(statement, signedBytes, signatures);
    }

    private static string Field(string line, string name) =>
        line.StartsWith(name + " ", StringComparison.Ordinal) ? line[(name.Length + 1)..] : throw new FormatException($"expected a \"{name}\" line, got \"{Shorten(line)}\"");

    private static string Shorten(string line) => line.Length <= 80 ? line : line[..80] + "...";

    /// <summary>A statement as read, with its signatures.</summary>
    public sealed record Signed(ContentSignature Statement, byte[] SignedBytes, IReadOnlyList<(string KeyId, byte[] Value)> Signatures)
    {
        public IEnumerable<string> KeyIds => Signatures.Select(s => s.KeyId).Distinct(StringComparer.Ordinal);

        public bool IsSignedBy(ECDsa key) =>
            Signatures.Any(s => key.VerifyData(SignedBytes, s.Value, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }
}
