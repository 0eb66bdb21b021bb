using System.Security.Cryptography;
using System.Text;
using Quenmoor.Engine.Platform;
using Quenmoor.Lua;

namespace Framework.Utility;

/// <summary>DES texts and save files, the two offset scrambles, Base64, MD5 and a few file operations.</summary>
public static partial class Util
{
    /// <summary>The Base64 of the text's DES cipher; the text itself when the key cannot encrypt (nil stays nil).</summary>
    public static LuaString EncryptDES(LuaString encryptString, string encryptKey)
    {
        if (encryptString.IsNull) return encryptString;
        try
        {
            return DesEncryptToBase64(encryptString, encryptKey);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return encryptString;
        }
    }

    public static string DecryptDES(string decryptString, string decryptKey)
    {
        try
        {
            byte[] cipher = Convert.FromBase64String(decryptString);
            return DesDecrypt(cipher, decryptKey);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return decryptString;
        }
    }

    public static bool SaveFile(string path, string encryptString, string encryptKey)
    {
        try
        {
            byte[] cipher = DesEncrypt(encryptString, encryptKey);
            File.WriteAllBytes(path, cipher);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    public static string LoadFile(string path, string decryptKey)
    {
        try
        {
            return DesDecrypt(File.ReadAllBytes(path), decryptKey);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return string.Empty;
        }
    }

    public static void LuaOffsetEncrypt(string path, int offset)
    {
        if (offset < 1 || !File.Exists(path)) return;
        try
        {
            byte[] payload = File.ReadAllBytes(path);
            if (!FitsInOneBuffer(payload, offset)) return;
            File.WriteAllBytes(path, LuaScramble(payload, offset));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public static byte[]? LuaOffsetDecrypt(string path, int offset)
    {
        if (offset < 1 || !File.Exists(path)) return null;
        try
        {
            return LuaUnscramble(File.ReadAllBytes(path), offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void ABOffsetEncrypt(string path, int offset)
    {
        if (offset < 1 || !File.Exists(path)) return;
        try
        {
            byte[] payload = File.ReadAllBytes(path);
            if (!FitsInOneBuffer(payload, offset)) return;
            File.WriteAllBytes(path, BundleScramble(payload, offset));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // An offset from a script can be any integer; one that no buffer can hold leaves the file as it is.
    private static bool FitsInOneBuffer(byte[] payload, int offset) => Scrambles.Fits(payload.Length, offset);

    /// <summary>Half the filler in front, the rest behind; the file grows by exactly <paramref name="offset"/> bytes.</summary>
    public static byte[] LuaScramble(ReadOnlySpan<byte> payload, int offset) => Scrambles.LuaScramble(payload, offset);

    /// <summary>The payload of a Lua-scrambled buffer, or null when it is shorter than the offset.</summary>
    public static byte[]? LuaUnscramble(ReadOnlySpan<byte> scrambled, int offset) => Scrambles.LuaUnscramble(scrambled, offset);

    public static byte[] BundleScramble(ReadOnlySpan<byte> payload, int offset) => Scrambles.BundleScramble(payload, offset);

    public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    public static string Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    public static string GetUUID() => PlatformFacts.DeviceId;

    public static string HashToMd5Hex(LuaString sourceStr)
    {
        if (sourceStr.IsNull) throw new ArgumentException("HashToMd5Hex/Md5 need a text, got nil");
        if (sourceStr.TryGetUtf8(out ReadOnlySpan<byte> utf8)) return ToHex(MD5.HashData(utf8));
        // A managed or not well-formed text is encoded into the hash a slice at a time: no copy of it is made.
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (ReadOnlySpan<byte> slice in sourceStr.EnumerateUtf8()) md5.AppendData(slice);
        return ToHex(md5.GetHashAndReset());
    }

    public static string Md5(LuaString source) => HashToMd5Hex(source).PadLeft(32, '0');

    public static string GetMd5Code(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return ToHex(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("GetMD5Code() fail, error:" + e.Message, e);
        }
    }

    public static string FileSize(string file) =>
        new FileInfo(file).Length.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool HideFile(string path)
    {
        var folder = new DirectoryInfo(path);
        if (!folder.Exists) return false;
        folder.Attributes = FileAttributes.Hidden | FileAttributes.Directory;
        return true;
    }

    /// <summary>
    /// Removes every sub-folder of the writable data folder except the game's own, and only from a folder that
    /// carries quenmoor's mark: anywhere else the sub-folders are someone else's.
    /// </summary>
    public static bool DeleteCache(bool isDelete)
    {
        if (!isDelete) return true;
        string root = PlatformFacts.WritableDataFolder;
        if (!Directory.Exists(root)) return true;
        if (!DataFolderMark.IsMarked(root))
        {
            LogWarning($"cache clean-up skipped: \"{root}\" has no {DataFolderMark.FileName} file, so it is not quenmoor's data folder");
            return true;
        }
        foreach (string folder in Directory.GetDirectories(root))
        {
            if (Path.GetFileName(folder).Contains(GameConst.GameName, StringComparison.Ordinal)) continue;
            Log($"cache clean-up removes \"{folder}\"");
            DeleteFolderTree(folder);
        }
        return true;
    }

    /// <summary>Deletes a folder without following links out of it: a link is removed, never its target.</summary>
    private static void DeleteFolderTree(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget is not null)
        {
            info.Delete();
            return;
        }
        foreach (var entry in info.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub) DeleteFolderTree(sub.FullName);
            else entry.Delete();
        }
        info.Delete();
    }

    private static byte[] DesEncrypt(string text, string key)
    {
        byte[] keyBytes = DesKey(key);
        // The text is encoded once, into the buffer that then holds the cipher: PKCS7 adds 1 to 8 bytes.
        int length = Encoding.UTF8.GetByteCount(text);
        byte[] buffer = new byte[(length / 8 + 1) * 8];
        Encoding.UTF8.GetBytes(text, buffer);
        using var des = DES.Create();
        des.Key = keyBytes;
        des.EncryptCbc(buffer.AsSpan(0, length), GameConst.Settings.DesIv, buffer, PaddingMode.PKCS7);
        return buffer;
    }

    /// <summary>
    /// The DES cipher of the text's UTF-8 form (CBC, PKCS7) in Base64, as the UTF-8 bytes Lua gets: the text is
    /// encrypted a slice at a time straight into the Base64, so the result is the one buffer the size of the text.
    /// </summary>
    private static LuaString DesEncryptToBase64(LuaString text, string key)
    {
        byte[] keyBytes = DesKey(key);
        using var des = DES.Create();
        des.Key = keyBytes;
        long length = text.Utf8Length;
        long base64Length = ((length / 8 + 1) * 8 + 2) / 3 * 4;
        if (base64Length > Array.MaxLength)
            throw new ArgumentException($"EncryptDES: a text of {length} bytes is too long, its Base64 cipher would be {base64Length} bytes");
        byte[] result = GC.AllocateUninitializedArray<byte>((int)base64Length);
        // A whole number of DES blocks that is also a whole number of Base64 groups: each slice's cipher encodes alone.
        const int chunk = 8 * 3 * 2048;
        byte[] plain = System.Buffers.ArrayPool<byte>.Shared.Rent(chunk);
        byte[] cipher = System.Buffers.ArrayPool<byte>.Shared.Rent(chunk + 8);
        try
        {
            Span<byte> iv = stackalloc byte[8];
            GameConst.Settings.DesIv.CopyTo(iv);
            int pending = 0;
            int written = 0;
            foreach (ReadOnlySpan<byte> slice in text.EnumerateUtf8())
            {
                for (ReadOnlySpan<byte> rest = slice; !rest.IsEmpty;)
                {
                    int n = Math.Min(chunk - pending, rest.Length);
                    rest[..n].CopyTo(plain.AsSpan(pending));
                    rest = rest[n..];
                    pending += n;
                    if (pending < chunk) continue;
                    // CBC goes on from the last cipher block, as one pass over the whole text would.
                    int c = des.EncryptCbc(plain.AsSpan(0, chunk), iv, cipher, PaddingMode.None);
                    cipher.AsSpan(c - 8, 8).CopyTo(iv);
                    written += Base64Utf8(cipher.AsSpan(0, c), result.AsSpan(written), final: false);
                    pending = 0;
                }
            }
            int last = des.EncryptCbc(plain.AsSpan(0, pending), iv, cipher, PaddingMode.PKCS7);
            written += Base64Utf8(cipher.AsSpan(0, last), result.AsSpan(written), final: true);
            return LuaString.FromUtf8(result, written);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(plain);
            System.Buffers.ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    private static int Base64Utf8(ReadOnlySpan<byte> bytes, Span<byte> destination, bool final)
    {
        System.Buffers.Text.Base64.EncodeToUtf8(bytes, destination, out int consumed, out int written, final);
        if (consumed != bytes.Length) throw new CryptographicException("the cipher did not fit its Base64 buffer");
        return written;
    }

    // Only the first 8 characters of the key are used; a shorter key cannot make a DES key.
    private static byte[] DesKey(string key)
    {
        if (key is null || key.Length < 8) throw new ArgumentException("DES key missing or shorter than 8 characters");
        byte[] keyBytes = Encoding.UTF8.GetBytes(key[..8]);
        if (keyBytes.Length != 8) throw new ArgumentException("DES key must be 8 bytes");
        return keyBytes;
    }

    private static string DesDecrypt(byte[] cipher, string key)
    {
        // Cut like the encrypting side so a longer key round-trips; an 8-character key reads as before.
        string used = key is { Length: > 8 } ? key[..8] : key ?? throw new ArgumentException("DES key missing");
        return Encoding.UTF8.GetString(DesTransform(cipher, Encoding.UTF8.GetBytes(used), encrypt: false));
    }

    private static byte[] DesTransform(byte[] input, byte[] key, bool encrypt)
    {
        if (key.Length != 8) throw new ArgumentException("DES key must be 8 bytes");
        using var des = DES.Create();
        des.Key = key;
        byte[] iv = GameConst.Settings.DesIv;
        return encrypt
            ? des.EncryptCbc(input, iv, PaddingMode.PKCS7)
            : des.DecryptCbc(input, iv, PaddingMode.PKCS7);
    }

    private static string ToHex(byte[] digest) => Convert.ToHexStringLower(digest);
}
