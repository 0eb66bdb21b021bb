using System.Text;
using Framework.Utility;
using Quenmoor.Lua;
using Quenmoor.Shell.Tests.Lua;

namespace Quenmoor.Shell.Tests.Utility;

/// <summary>
/// Scripts' strings reach the Base64 and DES calls where Lua holds them; what the scripts get back is what the same
/// calls give for the managed string of those bytes, malformed input included.
/// </summary>
public sealed class ProtectionFromLuaTests : LuaHostFixture
{
    private LuaState State => Host.mLuaState!;

    [Theory]
    [InlineData("YWJj")]
    [InlineData("YWJjZA==")]
    [InlineData("5a2Y5qGj")]
    [InlineData("")]
    [InlineData("YWJjZA")]
    [InlineData("YW Jj")]
    [InlineData("YWJj\r\n")]
    [InlineData("QR==")]
    [InlineData("QRE=")]
    [InlineData("====")]
    [InlineData("A===")]
    [InlineData("ab=c")]
    [InlineData("YWJj====")]
    [InlineData("YW-j")]
    [InlineData("/w==")]
    public void Decode_of_a_script_string_reads_it_as_Convert_reads_the_managed_string(string base64)
    {
        byte[]? expected;
        try
        {
            expected = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Convert.FromBase64String(base64)));
        }
        catch (FormatException)
        {
            expected = null;
        }
        Assert.Equal(expected, State.DoString<byte[]>($"local ok, r = pcall(Framework.Utility.Util.Decode, {Literal(base64)}) if ok then return r end"));
    }

    [Theory]
    [InlineData("a\\255b", "a\uFFFDb")]
    [InlineData("\\228\\184", "\uFFFD")]
    [InlineData("level=3 存档", "level=3 存档")]
    public void DES_and_Base64_of_a_script_string_are_those_of_its_managed_string(string lua, string managed)
    {
        Assert.Equal((string)Util.EncryptDES(managed, "abcdefgh"), State.DoString<string>($"return Framework.Utility.Util.EncryptDES('{lua}', 'abcdefgh')"));
        Assert.Equal((string)Util.Encode(managed), State.DoString<string>($"return Framework.Utility.Util.Encode('{lua}')"));
        Assert.Equal(managed, State.DoString<string>($"local U = Framework.Utility.Util return U.DecryptDES(U.EncryptDES('{lua}', 'abcdefgh'), 'abcdefgh')"));
        Assert.Equal(managed, State.DoString<string>($"local U = Framework.Utility.Util return U.Decode(U.Encode('{lua}'))"));
    }

    [Fact]
    public void A_key_that_cannot_decrypt_gives_the_script_its_own_string_back()
    {
        Assert.True(State.DoString<bool>("local s = 'not base64!' return Framework.Utility.Util.DecryptDES(s, 'abcdefgh') == s"));
        Assert.True(State.DoString<bool>("local s = 'a\\255' return Framework.Utility.Util.EncryptDES(s, 'short') == 'a\\239\\191\\189'"));
        Assert.True(State.DoString<bool>("return Framework.Utility.Util.EncryptDES(nil, 'abcdefgh') == nil and Framework.Utility.Util.DecryptDES(nil, 'abcdefgh') == nil"));
    }

    // Every byte as a decimal escape: the script gets exactly these bytes.
    private static string Literal(string text) => "'" + string.Concat(Encoding.UTF8.GetBytes(text).Select(b => "\\" + b)) + "'";
}
