using System.Text;
using Framework.Utility;
using Quenmoor.Engine.Platform;

namespace Quenmoor.Shell.Tests.Utility;

public sealed class ProtectionTests : ShellStateTest
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so cases can reuse names such as
    /// save.dat without meeting each other's files.
    /// </summary>
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The override has to call the base Dispose itself, or the cleanup inherited from
    /// ShellStateTest would be skipped.
    /// </summary>
    public override void Dispose()
    {
        _temp.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The third row has characters of several UTF-8 bytes, so a codec that kept one byte per
    /// character would lose them.
    /// </summary>
    [Theory]
    [InlineData("hello world", "abcdefgh")]
    [InlineData("", "12345678")]
    [InlineData("存档 data ✓", "k3y!k3y!")]
    public void Des_text_round_trips_with_an_eight_character_key(string text, string key)
    {
        string cipher = Util.EncryptDES(text, key);
        Assert.NotEqual(text, cipher);
        Assert.Equal(text, Util.DecryptDES(cipher, key));
    }

    [Fact]
    public void Des_known_answer_with_the_configured_vector()
    {
        // Computed independently with CBC, PKCS#7 and the vector 3C0B5AD2E4719F06.
        using var des = System.Security.Cryptography.DES.Create();
        des.Key = Encoding.UTF8.GetBytes("abcdefgh");
        // The text is exactly 8 bytes, so PKCS#7 adds a whole block of padding and the ciphertext
        // is 16 bytes long. A round trip alone would not notice a changed mode, padding or vector,
        // but data saved earlier would no longer decrypt.
        byte[] expected = des.EncryptCbc(Encoding.UTF8.GetBytes("quenmoor"), Convert.FromHexString("3C0B5AD2E4719F06"));
        Assert.Equal(Convert.ToBase64String(expected), Util.EncryptDES("quenmoor", "abcdefgh"));
    }

    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 49151)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 49152)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 49153)]
    [InlineData("存档 data ✓", 30000)]
    [InlineData("存档 data ✓", 70001)]
    public void A_long_text_has_the_cipher_and_Base64_of_one_pass_over_all_of_it(string unit, int length)
    {
        // Lengths around the slices the text is encrypted and encoded in (in bytes for the letters).
        string text = string.Concat(Enumerable.Repeat(unit, length / unit.Length + 1))[..length];
        using var des = System.Security.Cryptography.DES.Create();
        des.Key = Encoding.UTF8.GetBytes("abcdefgh");
        byte[] expected = des.EncryptCbc(Encoding.UTF8.GetBytes(text), Convert.FromHexString("3C0B5AD2E4719F06"));
        string cipher = Util.EncryptDES(text, "abcdefgh");
        Assert.Equal(Convert.ToBase64String(expected), cipher);
        Assert.Equal(text, Util.DecryptDES(cipher, "abcdefgh"));
        string path = _temp.File("long.dat");
        Assert.True(Util.SaveFile(path, text, "abcdefgh"));
        Assert.Equal(expected, File.ReadAllBytes(path));
        Assert.Equal(text, Util.LoadFile(path, "abcdefgh"));
        string base64 = Util.Encode(text);
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)), base64);
        Assert.Equal(text, Util.Decode(base64));
    }

    /// <summary>
    /// Padding fills one 8-byte block even for empty text. In Base64, 8 bytes make three groups of
    /// four characters, the last ending in a single equals sign.
    /// </summary>
    [Fact]
    public void Des_of_the_empty_text_is_one_block()
    {
        string cipher = Util.EncryptDES("", "abcdefgh");
        Assert.Equal(12, cipher.Length);
        Assert.EndsWith("=", cipher);
        Assert.Equal(8, Convert.FromBase64String(cipher).Length);
    }

    /// <summary>
    /// Failure is signalled by handing the input back. The key of seven characters is too short,
    /// the key of eight 0x01 bytes is one that .NET's DES rejects as weak, and the exclamation mark
    /// is not a Base64 character.
    /// </summary>
    [Fact]
    public void Short_keys_and_weak_keys_leave_the_text_unchanged()
    {
        Assert.Equal("plain", Util.EncryptDES("plain", "1234567"));
        Assert.Equal("plain", Util.EncryptDES("plain", "\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001"));
        Assert.Equal("not base64!", Util.DecryptDES("not base64!", "abcdefgh"));
    }

    [Fact]
    public void A_missing_key_gives_the_failure_values_instead_of_raising()
    {
        // Scripts pass nil for a missing key; it arrives as null.
        Assert.Equal("plain", Util.EncryptDES("plain", null!));
        Assert.Equal("plain", Util.DecryptDES("plain", null!));
        Assert.False(Util.SaveFile(_temp.File("nokey.dat"), "x", null!));
        // This save must succeed first, so that the empty string below comes from the null key and
        // not from a missing file.
        Assert.True(Util.SaveFile(_temp.File("save.dat"), "x", "abcdefgh"));
        Assert.Equal(string.Empty, Util.LoadFile(_temp.File("save.dat"), null!));
    }

    /// <summary>
    /// Characters after the eighth are ignored, so keys that share their first eight are
    /// interchangeable.
    /// </summary>
    [Fact]
    public void A_longer_key_uses_its_first_eight_characters_both_ways()
    {
        string cipher = Util.EncryptDES("secret", "abcdefghXY");
        Assert.Equal(Util.EncryptDES("secret", "abcdefgh"), cipher);
        Assert.Equal("secret", Util.DecryptDES(cipher, "abcdefghXY"));
        Assert.Equal("secret", Util.DecryptDES(cipher, "abcdefgh"));
    }

    [Fact]
    public void Wrong_key_gives_the_input_back()
    {
        string cipher = Util.EncryptDES("secret text", "abcdefgh");
        string result = Util.DecryptDES(cipher, "hgfedcba");
        // Either the padding check fails (input back) or garbage decodes; it never equals the plain text.
        Assert.NotEqual("secret text", result);
    }

    /// <summary>
    /// The file holds the bytes behind the Base64 text, not the text itself. Here 7 bytes of text
    /// plus one of padding make an 8-byte file.
    /// </summary>
    [Fact]
    public void SaveFile_writes_raw_ciphertext_that_LoadFile_reads()
    {
        string path = _temp.File("save.dat");
        Assert.True(Util.SaveFile(path, "level=3", "abcdefgh"));
        byte[] raw = File.ReadAllBytes(path);
        Assert.Equal(Convert.FromBase64String(Util.EncryptDES("level=3", "abcdefgh")), raw);
        Assert.Equal("level=3", Util.LoadFile(path, "abcdefgh"));
    }

    [Fact]
    public void Save_and_load_failures_give_their_failure_values()
    {
        // Missing parent folders are not created; the save reports false instead.
        Assert.False(Util.SaveFile(_temp.File("no/such/folder/save.dat"), "x", "abcdefgh"));
        Assert.False(Util.SaveFile(_temp.File("short.dat"), "x", "abc"));
        Assert.Equal(string.Empty, Util.LoadFile(_temp.File("missing.dat"), "abcdefgh"));
        // Three bytes are not a multiple of DES's 8-byte block, so decryption fails and the load
        // gives an empty string, the same result as for a missing file.
        File.WriteAllBytes(_temp.File("junk.dat"), new byte[] { 1, 2, 3 });
        Assert.Equal(string.Empty, Util.LoadFile(_temp.File("junk.dat"), "abcdefgh"));
    }

    /// <summary>
    /// Half the offset, rounded down, goes in front as filler bytes of 1 and the rest goes behind.
    /// Offset 5 gives two in front and three behind; offset 1 gives none in front and one behind.
    /// Descrambling needs the same offset, because it is passed in again and not read from the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 7, 8, 9 }, new byte[] { 7, 8, 9, 1 })]
    [InlineData(5, new byte[] { 7, 8, 9 }, new byte[] { 1, 1, 7, 8, 9, 1, 1, 1 })]
    [InlineData(4, new byte[] { }, new byte[] { 1, 1, 1, 1 })]
    public void LuaScrambleLayoutAndRoundTrip(int offset, byte[] payload, byte[] expected)
    {
        string path = _temp.File("a.lua.bytes");
        File.WriteAllBytes(path, payload);
        Util.LuaOffsetEncrypt(path, offset);
        Assert.Equal(expected, File.ReadAllBytes(path));
        Assert.Equal(payload, Util.LuaOffsetDecrypt(path, offset));
    }

    /// <summary>
    /// Null means the payload could not be obtained, because the file is missing or shorter than
    /// the offset. An empty array is a valid result: 3 bytes with offset 3 is all filler around an
    /// empty payload.
    /// </summary>
    [Fact]
    public void Lua_descramble_of_short_or_exact_files()
    {
        string path = _temp.File("short.bytes");
        File.WriteAllBytes(path, new byte[] { 1, 1, 1 });
        Assert.Null(Util.LuaOffsetDecrypt(path, 4));
        Assert.Equal(Array.Empty<byte>(), Util.LuaOffsetDecrypt(path, 3));
        Assert.Null(Util.LuaOffsetDecrypt(_temp.File("missing"), 3));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Non_positive_offsets_change_nothing(int offset)
    {
        string path = _temp.File("x.bytes");
        File.WriteAllBytes(path, new byte[] { 9, 9 });
        Util.LuaOffsetEncrypt(path, offset);
        Util.ABOffsetEncrypt(path, offset);
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(path));
        // Although the file was never scrambled, a non-positive offset gives null and not the
        // file's bytes.
        Assert.Null(Util.LuaOffsetDecrypt(path, offset));
    }

    /// <summary>
    /// With 50 bytes in the file, int.MaxValue overflows a 32-bit sum. The second offset adds up to
    /// 2,147,483,631, which still fits an int but exceeds .NET's longest byte array of
    /// 2,147,483,591, so an overflow check alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(2_147_483_581)]
    public void An_offset_too_large_for_any_file_changes_nothing_and_raises_nothing(int offset)
    {
        string path = _temp.File("y.bytes");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)9, 50).ToArray());
        byte[] before = File.ReadAllBytes(path);
        Util.LuaOffsetEncrypt(path, offset);
        Util.ABOffsetEncrypt(path, offset);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Null(Util.LuaOffsetDecrypt(path, offset));
    }

    /// <summary>
    /// Unlike the Lua scramble, the filler is not split: offset 3 puts three bytes before the
    /// payload and none after. A missing file is skipped and must not be created.
    /// </summary>
    [Fact]
    public void BundleScramble_puts_all_filler_in_front()
    {
        string path = _temp.File("bundle");
        File.WriteAllBytes(path, new byte[] { 5, 6 });
        Util.ABOffsetEncrypt(path, 3);
        Assert.Equal(new byte[] { 1, 1, 1, 5, 6 }, File.ReadAllBytes(path));
        Util.ABOffsetEncrypt(_temp.File("missing"), 3);
        Assert.False(File.Exists(_temp.File("missing")));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_texts_and_files_agree(string text, string expected)
    {
        Assert.Equal(expected, Util.HashToMd5Hex(text));
        Assert.Equal(expected, Util.Md5(text));
        string path = _temp.File("f.txt");
        // GetBytes adds no byte order mark, so the file holds just the bytes that the text helpers
        // hash and all three results can agree.
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, Util.GetMd5Code(path));
    }

    [Fact]
    public void Md5_of_a_missing_file_raises_the_named_error()
    {
        // Assert.Throws wants the exact type, so a plain IOException has to be raised; letting the
        // derived FileNotFoundException through would fail.
        var error = Assert.Throws<IOException>(() => Util.GetMd5Code(_temp.File("missing.bin")));
        Assert.StartsWith("GetMD5Code() fail, error:", error.Message);
        Assert.Contains("missing.bin", error.Message);
    }

    /// <summary>
    /// The two characters take 3 UTF-8 bytes each, and 6 bytes make 8 Base64 characters without
    /// padding. Bad input raises here, whereas DecryptDES returns it unchanged.
    /// </summary>
    [Fact]
    public void Base64_text_codec()
    {
        Assert.Equal("5Lit5paH", Util.Encode("中文"));
        Assert.Equal("中文", Util.Decode("5Lit5paH"));
        Assert.Throws<FormatException>(() => Util.Decode("***"));
    }

    [Fact]
    public void FileSize_and_HideFile()
    {
        string path = _temp.File("sized.bin");
        File.WriteAllBytes(path, new byte[1234]);
        Assert.Equal("1234", Util.FileSize(path));
        Assert.Throws<FileNotFoundException>(() => Util.FileSize(_temp.File("none")));
        // Only the return value is checked: false for an existing file, true for an existing
        // folder.
        Assert.False(Util.HideFile(path));
        Assert.True(Util.HideFile(_temp.Path));
    }

    /// <summary>
    /// Folders whose name contains quenmoor survive, as do files lying directly in the data folder;
    /// other folders go with their contents. Passing false deletes nothing yet still returns true,
    /// so the result doesn't tell whether anything was removed.
    /// </summary>
    [Fact]
    public void DeleteCache_keeps_the_games_folders_and_loose_files()
    {
        PlatformFacts.WritableDataFolder = _temp.Path;
        File.WriteAllText(_temp.File(DataFolderMark.FileName), "");
        foreach (string folder in new[] { "quenmoor", "old-quenmoor-2", "cache", "tmp/deep" })
            Directory.CreateDirectory(_temp.File(folder));
        File.WriteAllText(_temp.File("cache/file.txt"), "x");
        File.WriteAllText(_temp.File("settings.txt"), "keep");

        Assert.True(Util.DeleteCache(false));
        Assert.True(Directory.Exists(_temp.File("cache")));

        Assert.True(Util.DeleteCache(true));
        // The names are sorted because GetDirectories promises no order.
        Assert.Equal(
            new[] { "old-quenmoor-2", "quenmoor" },
            Directory.GetDirectories(_temp.Path).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(_temp.File("settings.txt")));
    }

    [Fact]
    public void DeleteCache_removes_a_link_but_never_what_it_points_to()
    {
        // The target lives in a second temporary folder, outside the one being cleared, so its
        // file can only vanish if the deletion follows the link.
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("precious.txt"), "mine");
        PlatformFacts.WritableDataFolder = _temp.Path;
        File.WriteAllText(_temp.File(DataFolderMark.FileName), "");
        Directory.CreateSymbolicLink(_temp.File("link"), outside.Path);
        Util.DeleteCache(true);
        Assert.False(Directory.Exists(_temp.File("link")));
        Assert.True(File.Exists(outside.File("precious.txt")));
    }
}
