using System.Globalization;
using System.Text.RegularExpressions;
using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>
/// A 100 MiB Lua string handed to Util.Md5 in the real executable: it crosses into managed memory once and is
/// encoded once, so the process peaks well under 300 MiB above what it held with the string.
/// </summary>
public sealed partial class LuaStringMemoryTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";
    private readonly AppProcess _app;
    private readonly Uri _address;

    public LuaStringMemoryTests()
    {
        _app = new AppProcess(Root.File("app"));
        string game = GameContent.CopyGame(Root.File("game"));
        string main = Path.Combine(game, "lua/Main.lua");
        // The peak is read from the kernel: VmHWM after clear_refs has reset it to the resident size.
        File.WriteAllText(main, """
            local function field(name)
                local f = io.open("/proc/self/status") local t = f:read("*a") f:close()
                return tonumber(t:match(name .. ":%s+(%d+)"))
            end
            local s = string.rep("a", 100 * 1024 * 1024)
            collectgarbage() collectgarbage()
            local base = field("VmRSS")
            local f = io.open("/proc/self/clear_refs", "w") f:write("5") f:close()
            local digest = Framework.Utility.Util.Md5(s)
            print(string.format("md5 %s, peak %d KiB above the string", digest, field("VmHWM") - base))
            s = nil
            collectgarbage()
            """ + "\n" + File.ReadAllText(main));
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        _address = StartServer();
    }

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_100_MiB_string_through_Md5_peaks_under_300_MiB_above_the_string(string runtime)
    {
        _app.Environment["QUENMOOR_LUA"] = runtime;
        AppExit exit = _app.Run(120, "--headless", "--frames", "60", "--data-root", Root.File("data"), "--web-url", new Uri(_address, "public/resource/").ToString());
        Assert.Contains(OnInit, exit.Output);
        Match m = Peak().Match(exit.Output);
        Assert.True(m.Success, "no figure in the output:\n" + exit.All);
        // The MD5 of 100 MiB of "a", as md5sum gives it.
        Assert.Equal("876fac806fac9926ea0bfac7ddf6649c", m.Groups[1].Value);
        long kib = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(kib < 300 * 1024, $"the call peaked {kib / 1024} MiB above the string");
    }

    [GeneratedRegex(@"md5 ([0-9a-f]{32}), peak (-?\d+) KiB above the string")]
    private static partial Regex Peak();
}
