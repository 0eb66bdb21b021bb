/*
 * Checks the signature file that accompanies a content list: one test signs, reads back and
 * verifies, and the others feed in damaged or oversized input and expect a FormatException.
 * SignedText supplies the valid text that each malformed case alters in one respect, so the
 * message checked belongs to that fault. Each test has its own freshly created key, released in
 * Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using Framework;

namespace Quenmoor.Shell.Tests.Content;

public sealed class ContentSignatureTests : ShellStateTest
{
    private readonly ECDsa _key = ContentKeys.Create();

    /// <summary>
    /// The fault cases replace literal pieces of this text, such as "sequence 12" and
    /// "2030-01-02T03:04:05Z". Change the sequence or the expiry here and those replacements match
    /// nothing, leaving a valid file that is not refused.
    /// </summary>
    private string SignedText() =>
        Encoding.UTF8.GetString(ContentSignature.For("a|0123456789abcdef0123456789abcdef|1\r\n"u8, 12, new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero)).Sign([_key]));

    [Fact]
    public void What_is_written_reads_back_and_verifies_by_its_key_alone()
    {
        var signed = ContentSignature.Read(Encoding.UTF8.GetBytes(SignedText()));
        Assert.Equal(12, signed.Statement.Sequence);
        Assert.Equal(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero), signed.Statement.Expires);
        Assert.Equal(ContentSignature.DigestOf("a|0123456789abcdef0123456789abcdef|1\r\n"u8), signed.Statement.ListSha256);
        Assert.Equal([ContentKeys.IdOf(_key)], signed.KeyIds);
        Assert.True(signed.IsSignedBy(_key));
        using var other = ContentKeys.Create();
        Assert.False(signed.IsSignedBy(other));
        // A key rebuilt from its public text has no private half, so this shows that a device
        // holding just the public key can verify.
        using var publicOnly = ContentKeys.ImportPublicKey(ContentKeys.PublicKeyText(_key));
        Assert.True(signed.IsSignedBy(publicOnly));
    }

    [Theory]
    [InlineData("crlf", "LF alone")]
    [InlineData("no final line break", "each ended by LF")]
    [InlineData("no signature", "at least one signature line")]
    [InlineData("other header", "first line is not")]
    [InlineData("upper-case digest", "64 lower-case hexadecimal digits")]
    [InlineData("leading zero in the sequence", "not in its written form")]
    [InlineData("negative sequence", "sequence must be a whole number")]
    [InlineData("local expiry", "expires must read")]
    [InlineData("short signature", "64-byte signature")]
    [InlineData("lines out of order", "expected a \"list-sha256\" line")]
    public void A_malformed_file_is_refused_saying_what_is_wrong(string fault, string expected)
    {
        string text = SignedText();
        // With one key the text splits into six pieces: the header at 0, the digest line at 1, the
        // signature at 4 and an empty piece at 5 from the final LF. Keeping the first four
        // therefore drops the signature.
        string[] lines = text.Split('\n');
        text = fault switch
        {
            "crlf" => text.Replace("\n", "\r\n", StringComparison.Ordinal),
            "no final line break" => text.TrimEnd('\n'),
            "no signature" => string.Join('\n', lines[..4]) + "\n",
            "other header" => text.Replace("signature 1\n", "signature 2\n", StringComparison.Ordinal),
            "upper-case digest" => text.Replace(lines[1], lines[1].ToUpperInvariant().Replace("LIST-SHA256", "list-sha256", StringComparison.Ordinal), StringComparison.Ordinal),
            "leading zero in the sequence" => text.Replace("sequence 12\n", "sequence 012\n", StringComparison.Ordinal),
            "negative sequence" => text.Replace("sequence 12\n", "sequence -12\n", StringComparison.Ordinal),
            "local expiry" => text.Replace("2030-01-02T03:04:05Z", "2030-01-02T03:04:05+01:00", StringComparison.Ordinal),
            "short signature" => text.Replace(lines[4], lines[4][..^8], StringComparison.Ordinal),
            _ => string.Join('\n', lines[0], lines[2], lines[1], lines[3], lines[4], ""),
        };
        var error = Assert.Throws<FormatException>(() => ContentSignature.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_before_it_is_read()
    {
        // A block of zero bytes would be refused as malformed anyway, so it is the message that
        // shows the size was checked first.
        var error = Assert.Throws<FormatException>(() => ContentSignature.Read(new byte[ContentSignature.MaxBytes + 1]));
        Assert.Contains("more than the", error.Message);
    }

    public override void Dispose()
    {
        base.Dispose();
        _key.Dispose();
    }
}
