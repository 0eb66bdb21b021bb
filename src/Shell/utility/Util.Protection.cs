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
            // Encrypted a slice at a time straight into the Base64: the result is the one buffer as large as the text.
            using DES des = DesCipher.Create(encryptKey);
            var base64 = new Base64Utf8Writer(DesCipher.CipherLength(encryptString.Utf8Length), nameof(EncryptDES));
            DesCipher.Encrypt(des, encryptString, base64.Append);
            return base64.ToLuaString();
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return encryptString;
        }
    }

    /// <summary>The text of a Base64 DES cipher; the input itself when it does not decrypt.</summary>
    public static LuaString DecryptDES(LuaString decryptString, string decryptKey)
    {
        try
        {
            (byte[] cipher, int length) = FromBase64(decryptString);
            using DES des = DesCipher.Create(decryptKey);
            return LuaString.FromUtf8(cipher, DesCipher.DecryptInPlace(des, cipher.AsSpan(0, length)));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return decryptString;
        }
    }

    public static bool SaveFile(string path, LuaString encryptString, string encryptKey)
    {
        if (encryptString.IsNull) return false;
        try
        {
            using DES des = DesCipher.Create(encryptKey);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            DesCipher.Encrypt(des, encryptString, file.Write);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The text of a save file; empty when it cannot be read or decrypted.</summary>
    public static LuaString LoadFile(string path, string decryptKey)
    {
        try
        {
            byte[] cipher = File.ReadAllBytes(path);
            using DES des = DesCipher.Create(decryptKey);
            return LuaString.FromUtf8(cipher, DesCipher.DecryptInPlace(des, cipher));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Nothing records that a file has been scrambled, so a second call scrambles it again and adds
    /// another offset's worth of bytes. Read and write failures are swallowed.
    /// </summary>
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

    /// <summary>
    /// Returns the payload and leaves the file as it is. Null covers an offset below 1, a missing
    /// or unreadable file, and a file shorter than the offset.
    /// </summary>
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

    /// <summary>
    /// Takes the same steps under the same guards as LuaOffsetEncrypt, but with the layout of
    /// BundleScramble.
    /// </summary>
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

    public static LuaString Encode(LuaString message)
    {
        if (message.IsNull) throw new ArgumentException("Encode needs a text, got nil");
        var base64 = new Base64Utf8Writer(message.Utf8Length, nameof(Encode));
        foreach (ReadOnlySpan<byte> slice in message.EnumerateUtf8()) base64.Append(slice);
        return base64.ToLuaString();
    }

    public static LuaString Decode(LuaString message)
    {
        (byte[] bytes, int length) = FromBase64(message);
        return LuaString.FromUtf8(bytes, length);
    }

    /// <summary>
    /// Strict Base64 (whole groups, no white space) is decoded from the bytes where Lua holds them; anything else
    /// is read as a managed string is, so every input decodes, or fails, as Convert reads it.
    /// </summary>
    /// <exception cref="FormatException">Not Base64.</exception>
    private static (byte[] Bytes, int Length) FromBase64(LuaString text)
    {
        if (text.IsNull) throw new ArgumentNullException(nameof(text), "a Base64 text is needed, got nil");
        if (text.TryGetUtf8(out ReadOnlySpan<byte> utf8) && utf8.Length % 4 == 0 && utf8.IndexOfAny(" \t\r\n"u8) < 0)
        {
            byte[] decoded = GC.AllocateUninitializedArray<byte>(System.Buffers.Text.Base64.GetMaxDecodedFromUtf8Length(utf8.Length));
            if (System.Buffers.Text.Base64.DecodeFromUtf8(utf8, decoded, out int consumed, out int written) == System.Buffers.OperationStatus.Done
                && consumed == utf8.Length)
                return (decoded, written);
        }
        byte[] bytes = Convert.FromBase64String(text.ToString());
        return (bytes, bytes.Length);
    }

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

    /// <summary>
    /// Hashes the file as a stream, so a large one is never held in memory whole. The listed
    /// failures are rethrown as IOException with the cause kept inside, which gives callers one
    /// type to catch.
    /// </summary>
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

    /// <summary>
    /// Works on folders only: a path that is missing or names a file gives false. The assignment
    /// replaces the whole attribute set rather than adding Hidden to it.
    /// </summary>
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
        // True does not mean that something was deleted: it is also the answer when clean-up is
        // not wanted, the folder is missing or the mark is absent. A failed deletion surfaces as
        // an exception.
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
            // The name only has to contain GameName, with matching case, so a folder called
            // GameName plus "_old" is kept too.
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
        // The folder must be emptied first, because Delete without the recursive flag refuses one
        // that still has entries. Linked sub-folders go through the link check above in their own
        // call.
        foreach (var entry in info.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub) DeleteFolderTree(sub.FullName);
            else entry.Delete();
        }
        info.Delete();
    }

    private static string ToHex(byte[] digest) => Convert.ToHexStringLower(digest);
}
