/*
 * Checks ECDSA P-256 signatures with BigInteger arithmetic. A key enters through ImportParameters,
 * either directly or by way of the SubjectPublicKeyInfo import, and is kept only once its point is
 * proven to lie on the curve. VerifyHash then combines the stored point with the generator through
 * Multiply, which is built from Double and Add, and compares the resulting x with the signature's
 * r. A key must be imported before verifying or exporting; otherwise both throw
 * CryptographicException.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace Quenmoor.ContentFormat;

/// <summary>
/// ECDSA signature verification on P-256 in managed code, for a system whose cryptography cannot import an EC public
/// key (Wine's, where Windows builds are tested). It only verifies: the key is public and every input is public, so
/// nothing here needs to run in constant time. Signing is not offered.
/// </summary>
public sealed class P256Verifier : ECDsa
{
    private const string P256Oid = "1.2.840.10045.3.1.7";
    private static readonly BigInteger _p = Hex("FFFFFFFF00000001000000000000000000000000FFFFFFFFFFFFFFFFFFFFFFFF");
    private static readonly BigInteger _b = Hex("5AC635D8AA3A93E7B3EBBD55769886BC651D06B0CC53B0F63BCE3C3E27D2604B");
    private static readonly BigInteger _n = Hex("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");
    private static readonly Point _g = new(
        Hex("6B17D1F2E12C4247F8BCE6E563A440F277037D812DEB33A0F4A13945D898C296"),
        Hex("4FE342E2FE1A7F9B8EE7EB4A7C0F9E162BCE33576B315ECECBB6406837BF51F5"),
        BigInteger.One);

    /// <summary>
    /// Holds the same key as _q in the byte form that exports copy from, so the two must be set
    /// together.
    /// </summary>
    private ECParameters _parameters;
    /// <summary>
    /// Null until an import succeeds; that is how the other methods tell that there is no key.
    /// </summary>
    private Point? _q;

    public P256Verifier()
    {
        KeySizeValue = 256;
        LegalKeySizesValue = [new KeySizes(256, 256, 0)];
    }

    /// <summary>Reads a SubjectPublicKeyInfo; <see cref="CryptographicException"/> when it is not a P-256 point.</summary>
    public static P256Verifier FromSubjectPublicKeyInfo(byte[] der, out int read)
    {
        var key = new P256Verifier();
        // The base class decodes the DER and hands the point to ImportParameters below, so its
        // checks apply here too. Bytes after the structure are not rejected; read tells the caller
        // how many were used.
        key.ImportSubjectPublicKeyInfo(der, out read);
        return key;
    }

    public override void ImportParameters(ECParameters parameters)
    {
        // A curve may be identified by OID or only by a friendly name, so either is enough.
        // Explicit curve parameters without an Oid are refused.
        if (parameters.Curve.Oid?.Value != P256Oid && parameters.Curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            throw new CryptographicException("only P-256 keys are supported");
        if (parameters.Q.X is not { Length: 32 } x || parameters.Q.Y is not { Length: 32 } y)
            throw new CryptographicException("the public point is not 32-byte coordinates");
        BigInteger qx = Unsigned(x), qy = Unsigned(y);
        // Coordinates must be reduced and satisfy y² = x³ - 3x + b. The point formulas never use
        // b, so a point off the curve would go unnoticed later.
        if (qx >= _p || qy >= _p || Mod(qy * qy - (qx * qx * qx - 3 * qx + _b)) != 0)
            throw new CryptographicException("the public point is not on the P-256 curve");
        // Assigned only after the checks, so a failed import leaves the previous key in place.
        _q = new Point(qx, qy, BigInteger.One);
        _parameters = new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            Q = new ECPoint { X = (byte[])x.Clone(), Y = (byte[])y.Clone() },
        };
    }

    public override ECParameters ExportParameters(bool includePrivateParameters)
    {
        if (includePrivateParameters) throw new CryptographicException("a verifying key has no private part");
        if (_q is null) throw new CryptographicException("no key imported");
        return new ECParameters { Curve = _parameters.Curve, Q = new ECPoint { X = (byte[])_parameters.Q.X!.Clone(), Y = (byte[])_parameters.Q.Y!.Clone() } };
    }

    public override ECParameters ExportExplicitParameters(bool includePrivateParameters) =>
        throw new PlatformNotSupportedException("a verifying key exports its named curve only");

    public override byte[] SignHash(byte[] hash) => throw new NotSupportedException("P256Verifier only verifies");

    public override bool VerifyHash(byte[] hash, byte[] signature)
    {
        if (_q is not { } q) throw new CryptographicException("no key imported");
        // The signature is r then s, 32 big-endian bytes each; a DER-encoded signature of another
        // length is simply invalid.
        if (signature.Length != 64) return false;
        BigInteger r = Unsigned(signature.AsSpan(0, 32)), s = Unsigned(signature.AsSpan(32, 32));
        if (r.IsZero || s.IsZero || r >= _n || s >= _n) return false;
        // The hash's leftmost 256 bits, as the standard takes them.
        BigInteger e = Unsigned(hash.Length > 32 ? hash.AsSpan(0, 32) : hash);
        // n is prime, so s^(n-2) mod n is the inverse of s; this needs the non-zero s checked
        // above.
        BigInteger w = BigInteger.ModPow(s, _n - 2, _n);
        BigInteger u1 = e * w % _n, u2 = r * w % _n;
        Point sum = Add(Multiply(_g, u1), Multiply(q, u2));
        // The point at infinity has no affine x to compare.
        if (sum.Z.IsZero) return false;
        BigInteger zInverse = BigInteger.ModPow(sum.Z, _p - 2, _p);
        BigInteger x = Mod(sum.X * zInverse * zInverse);
        // x is below p, which is larger than n, so it must be reduced mod n before comparing with
        // r.
        return x % _n == r;
    }

    protected override byte[] HashData(byte[] data, int offset, int count, HashAlgorithmName hashAlgorithm) =>
        hashAlgorithm == HashAlgorithmName.SHA256
            ? SHA256.HashData(data.AsSpan(offset, count))
            : throw new CryptographicException($"hash {hashAlgorithm.Name} is not supported here");

    /// <summary>A point in Jacobian coordinates (x = X/Z², y = Y/Z³); Z = 0 is the point at infinity.</summary>
    private readonly record struct Point(BigInteger X, BigInteger Y, BigInteger Z);

    private static Point Multiply(Point point, BigInteger k)
    {
        var result = new Point(BigInteger.One, BigInteger.One, BigInteger.Zero);
        // Double-and-add from the top bit: k = 5 (binary 101) goes P, 2P, 4P, 5P. k = 0 leaves
        // infinity.
        for (int bit = (int)k.GetBitLength() - 1; bit >= 0; bit--)
        {
            result = Double(result);
            if (!(k >> bit).IsEven) result = Add(result, point);
        }
        return result;
    }

    private static Point Double(Point a)
    {
        if (a.Z.IsZero || a.Y.IsZero) return new Point(BigInteger.One, BigInteger.One, BigInteger.Zero);
        BigInteger delta = Mod(a.Z * a.Z), gamma = Mod(a.Y * a.Y), beta = Mod(a.X * gamma);
        // This short form of 3X² - 3Z⁴ holds only because the curve's a is -3.
        BigInteger alpha = Mod(3 * (a.X - delta) * (a.X + delta));
        BigInteger x = Mod(alpha * alpha - 8 * beta);
        BigInteger z = Mod((a.Y + a.Z) * (a.Y + a.Z) - gamma - delta);
        BigInteger y = Mod(alpha * (4 * beta - x) - 8 * gamma * gamma);
        return new Point(x, y, z);
    }

    private static Point Add(Point a, Point b)
    {
        if (a.Z.IsZero) return b;
        if (b.Z.IsZero) return a;
        BigInteger za2 = Mod(a.Z * a.Z), zb2 = Mod(b.Z * b.Z);
        BigInteger u1 = Mod(a.X * zb2), u2 = Mod(b.X * za2);
        BigInteger s1 = Mod(a.Y * zb2 * b.Z), s2 = Mod(b.Y * za2 * a.Z);
        // Equal u values mean the same affine x. The general formula would then give Z = 0 even
        // for equal points, so those are doubled; opposite points sum to infinity.
        if (u1 == u2) return s1 == s2 ? Double(a) : new Point(BigInteger.One, BigInteger.One, BigInteger.Zero);
        BigInteger h = Mod(u2 - u1), r = Mod(s2 - s1);
        BigInteger h2 = Mod(h * h), h3 = Mod(h2 * h);
        BigInteger x = Mod(r * r - h3 - 2 * u1 * h2);
        BigInteger y = Mod(r * (u1 * h2 - x) - s1 * h3);
        return new Point(x, y, Mod(h * a.Z * b.Z));
    }

    private static BigInteger Mod(BigInteger v)
    {
        // % keeps the dividend's sign, so the differences above can come out negative: -1 becomes
        // p - 1. The equality tests rely on this single form.
        BigInteger m = v % _p;
        return m.Sign < 0 ? m + _p : m;
    }

    private static BigInteger Unsigned(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static BigInteger Hex(string hex) => Unsigned(Convert.FromHexString(hex));
}
