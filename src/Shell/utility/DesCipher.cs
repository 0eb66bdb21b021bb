using System.Security.Cryptography;
using System.Text;
using Quenmoor.Lua;

namespace Framework.Utility;

/// <summary>
/// The game's DES (CBC, PKCS7 padding, the settings' vector, the key's first 8 characters) over texts of any length:
/// a text is encrypted a slice at a time, a cipher is decrypted where it lies.
/// </summary>
internal static class DesCipher
{
    public delegate void CipherSink(ReadOnlySpan<byte> cipher);

    // A whole number of DES blocks and of Base64 groups: each slice's cipher encodes alone.
    private const int Slice = 8 * 3 * 2048;

    /// <exception cref="ArgumentException">The key is missing, shorter than 8 characters or its 8 are not 8 bytes.</exception>
    /// <exception cref="CryptographicException">The key is a weak DES key.</exception>
    public static DES Create(string key)
    {
        if (key is null || key.Length < 8) throw new ArgumentException("DES key missing or shorter than 8 characters");
        byte[] keyBytes = Encoding.UTF8.GetBytes(key[..8]);
        if (keyBytes.Length != 8) throw new ArgumentException("DES key must be 8 bytes");
        var des = DES.Create();
        try
        {
            des.Key = keyBytes;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    /// <summary>The cipher's length for a text of <paramref name="plainLength"/> UTF-8 bytes: PKCS7 adds 1 to 8.</summary>
    public static long CipherLength(long plainLength) => (plainLength / 8 + 1) * 8;

    /// <summary>The cipher of the text's UTF-8 form, handed over a slice at a time, as one pass over all of it gives it.</summary>
    public static void Encrypt(DES des, LuaString text, CipherSink sink)
    {
        byte[] plain = System.Buffers.ArrayPool<byte>.Shared.Rent(Slice);
        byte[] cipher = System.Buffers.ArrayPool<byte>.Shared.Rent(Slice + 8);
        try
        {
            Span<byte> iv = stackalloc byte[8];
            GameConst.Settings.DesIv.CopyTo(iv);
            int pending = 0;
            foreach (ReadOnlySpan<byte> slice in text.EnumerateUtf8())
            {
                for (ReadOnlySpan<byte> rest = slice; !rest.IsEmpty;)
                {
                    int n = Math.Min(Slice - pending, rest.Length);
                    rest[..n].CopyTo(plain.AsSpan(pending));
                    rest = rest[n..];
                    pending += n;
                    if (pending < Slice) continue;
                    // CBC goes on from the last cipher block.
                    int c = des.EncryptCbc(plain.AsSpan(0, Slice), iv, cipher, PaddingMode.None);
                    cipher.AsSpan(c - 8, 8).CopyTo(iv);
                    sink(cipher.AsSpan(0, c));
                    pending = 0;
                }
            }
            sink(cipher.AsSpan(0, des.EncryptCbc(plain.AsSpan(0, pending), iv, cipher, PaddingMode.PKCS7)));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(plain);
            System.Buffers.ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    /// <summary>Decrypts <paramref name="cipher"/> in place and answers the plain text's length.</summary>
    /// <exception cref="CryptographicException">The padding is wrong (another key, or not a cipher).</exception>
    public static int DecryptInPlace(DES des, Span<byte> cipher) => des.DecryptCbc(cipher, GameConst.Settings.DesIv, cipher, PaddingMode.PKCS7);
}
