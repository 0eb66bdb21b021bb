/*
 * Holds P256Verifier against the platform's ECDsa. The tests make a fresh key with ContentKeys,
 * sign with the system implementation and pass only the exported public key to the verifier. Good
 * signatures must be accepted, altered or malformed ones answered with false, and unusable keys
 * refused with an exception.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quenmoor.ContentFormat.Tests;

/// <summary>The managed verifier answers as the system's ECDSA does, on the system's own signatures.</summary>
public sealed class P256VerifierTests
{
    private static readonly HashAlgorithmName _sha256 = HashAlgorithmName.SHA256;
    /// <summary>
    /// For P-256 this format is 64 bytes: r and then s, 32 bytes each.
    /// </summary>
    private const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    private static P256Verifier Managed(ECDsa key) => P256Verifier.FromSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);

    [Theory]
    [InlineData("")]
    [InlineData("version.bytes\r\nlua/lua|0123456789abcdef0123456789abcdef|42\r\n")]
    [InlineData("清单 1")]
    public void A_system_signature_verifies_and_a_changed_message_does_not(string message)
    {
        using ECDsa key = ContentKeys.Create();
        using P256Verifier verifier = Managed(key);
        byte[] data = Encoding.UTF8.GetBytes(message);
        for (int i = 0; i < 4; i++)
        {
            byte[] signature = key.SignData(data, _sha256, Format);
            Assert.True(verifier.VerifyData(data, signature, _sha256, Format));
            Assert.False(verifier.VerifyData(Encoding.UTF8.GetBytes(message + "x"), signature, _sha256, Format));
            // Flips one bit at byte 0, 9, 18 or 27, all within r. The array is changed in place,
            // so the checks needing the intact signature come first.
            signature[i * 9] ^= 1;
            Assert.False(verifier.VerifyData(data, signature, _sha256, Format));
        }
    }

    [Fact]
    public void Another_keys_signature_and_out_of_range_values_are_refused()
    {
        using ECDsa key = ContentKeys.Create(), other = ContentKeys.Create();
        using P256Verifier verifier = Managed(key);
        byte[] data = [1, 2, 3];
        Assert.False(verifier.VerifyData(data, other.SignData(data, _sha256, Format), _sha256, Format));
        // r and s must lie between 1 and the group order less one. All zeros falls below that
        // range, and all 0xFF in the next check lies above it.
        Assert.False(verifier.VerifyData(data, new byte[64], _sha256, Format));
        Assert.False(verifier.VerifyData(data, Enumerable.Repeat((byte)0xFF, 64).ToArray(), _sha256, Format));
        // A wrong length is answered with false, not an exception.
        Assert.False(verifier.VerifyData(data, new byte[63], _sha256, Format));
    }

    [Fact]
    public void The_key_reads_back_with_the_same_id_and_a_point_off_the_curve_is_refused()
    {
        using ECDsa key = ContentKeys.Create();
        using P256Verifier verifier = Managed(key);
        Assert.Equal(ContentKeys.IdOf(key), ContentKeys.IdOf(verifier));
        Assert.True(ContentKeys.IsP256(verifier));

        ECParameters parameters = key.ExportParameters(false);
        // Changes the lowest bit of the 32-byte big-endian Y. For a given X only Y and its
        // negative fit the curve equation, so the point leaves the curve.
        parameters.Q.Y![31] ^= 1;
        using var broken = new P256Verifier();
        Assert.Throws<CryptographicException>(() => broken.ImportParameters(parameters));
        using ECDsa p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // This key is well formed but on another curve, so the import itself must refuse it.
        Assert.Throws<CryptographicException>(() => P256Verifier.FromSubjectPublicKeyInfo(p384.ExportSubjectPublicKeyInfo(), out _));
    }
}
