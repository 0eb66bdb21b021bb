using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quenmoor.ContentFormat;
using Quenmoor.Shell.Tests.Content;
using Xunit.Abstractions;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>
/// A 100 MiB Lua string handed to Util.Md5, SendNetMessage, EncryptDES, DecryptDES (its cipher back) and Encode in
/// the real executable: each call reads the string where Lua holds it and encodes it once, so the process peaks under
/// 300 MiB above what it held with the string, a Base64 result a third larger than the string and Lua's copy of it
/// included.
/// </summary>
public sealed partial class LuaStringMemoryTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";
    private const int Size = 100 * 1024 * 1024;
    private readonly AppProcess _app;
    private readonly Uri _address;
    private readonly ITestOutputHelper _output;

    public LuaStringMemoryTests(ITestOutputHelper output)
    {
        _output = output;
        _app = new AppProcess(Root.File("app"));
        string game = GameContent.CopyGame(Root.File("game"));
        string main = Path.Combine(game, "lua/Main.lua");
        // Each peak is read from the kernel: VmHWM after clear_refs has reset it to the resident size. The message
        // goes nowhere (no connection), but its frame is made as for a connected server.
        File.WriteAllText(main, """
            local function field(name)
                local f = io.open("/proc/self/status") local t = f:read("*a") f:close()
                return tonumber(t:match(name .. ":%s+(%d+)"))
            end
            local function peak(call)
                collectgarbage() collectgarbage()
                local base = field("VmRSS")
                local f = io.open("/proc/self/clear_refs", "w") f:write("5") f:close()
                local result = call()
                return result, field("VmHWM") - base
            end
            local util = Framework.Utility.Util
            local s = string.rep("a", 100 * 1024 * 1024)
            local digest, md5 = peak(function() return util.Md5(s) end)
            local _, send = peak(function() Framework.Utility.LuaHelper.GetNetManager():SendNetMessage(s) end)
            local cipher, des = peak(function() return util.EncryptDES(s, "abcdefgh") end)
            local plain, back = peak(function() return util.DecryptDES(cipher, "abcdefgh") end)
            local same = plain == s
            plain = nil
            local base64, encode = peak(function() return util.Encode(s) end)
            print(string.format("peak KiB above a 100 MiB string: Md5 %d, SendNetMessage %d, EncryptDES %d, DecryptDES %d, Encode %d;"
                .. " md5 %s, cipher of %d bytes with md5 %s, decrypted back %s, Base64 of %d bytes with md5 %s",
                md5, send, des, back, encode, digest, #cipher, util.Md5(cipher), tostring(same), #base64, util.Md5(base64)))
            s = nil cipher = nil base64 = nil
            collectgarbage()
            """ + "\n" + File.ReadAllText(main));
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        _address = StartServer();
    }

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_100_MiB_string_through_each_text_call_peaks_under_300_MiB_above_the_string(string runtime)
    {
        _app.Environment["QUENMOOR_LUA"] = runtime;
        AppExit exit = _app.Run(180, "--headless", "--frames", "60", "--data-root", Root.File("data"), "--web-url", new Uri(_address, "public/resource/").ToString());
        Assert.Contains(OnInit, exit.Output);
        Match m = Peak().Match(exit.Output);
        Assert.True(m.Success, "no figures in the output:\n" + exit.All);
        _output.WriteLine(m.Value);
        // The MD5 of 100 MiB of "a", as md5sum gives it.
        Assert.Equal("876fac806fac9926ea0bfac7ddf6649c", m.Groups[6].Value);
        (int length, string digest) = ExpectedCipher();
        Assert.Equal(length, int.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture));
        Assert.Equal(digest, m.Groups[8].Value);
        Assert.Equal("true", m.Groups[9].Value);
        byte[] base64 = System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(Text()));
        Assert.Equal(base64.Length, int.Parse(m.Groups[10].Value, CultureInfo.InvariantCulture));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(base64)), m.Groups[11].Value);
        string[] calls = ["Md5", "SendNetMessage", "EncryptDES", "DecryptDES", "Encode"];
        for (int i = 0; i < calls.Length; i++)
        {
            long kib = long.Parse(m.Groups[i + 1].Value, CultureInfo.InvariantCulture);
            Assert.True(kib < 300 * 1024, $"{calls[i]} peaked {kib / 1024} MiB above the string ({m.Value})");
        }
    }

    // DES-CBC with PKCS7 padding and the app's vector, in Base64: worked out here in one pass over the whole text.
    private static (int Length, string Md5) ExpectedCipher()
    {
        byte[] text = Text();
        using var des = DES.Create();
        des.Key = "abcdefgh"u8.ToArray();
        byte[] iv = ShellSettings.Load(ShellSettings.DefaultPath).DesIv;
        byte[] base64 = System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(des.EncryptCbc(text, iv, PaddingMode.PKCS7)));
        return (base64.Length, Convert.ToHexStringLower(MD5.HashData(base64)));
    }

    private static byte[] Text()
    {
        byte[] text = new byte[Size];
        Array.Fill(text, (byte)'a');
        return text;
    }

    [GeneratedRegex(@"peak KiB above a 100 MiB string: Md5 (-?\d+), SendNetMessage (-?\d+), EncryptDES (-?\d+), DecryptDES (-?\d+), Encode (-?\d+); md5 ([0-9a-f]{32}), cipher of (\d+) bytes with md5 ([0-9a-f]{32}), decrypted back (\w+), Base64 of (\d+) bytes with md5 ([0-9a-f]{32})")]
    private static partial Regex Peak();
}
