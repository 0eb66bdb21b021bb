using System.Globalization;
using Framework.Network;
using Framework.Utility;
using Quenmoor.Lua;
using Quenmoor.Lua.Binding;

namespace Quenmoor.Bench.Lua;

/// <summary>
/// A 100 MiB Lua string through the bound text calls: the most this process held above the string during each call
/// (the kernel's VmHWM after clear_refs reset it to the resident size), beside the goal of three times the string,
/// that is at most 300 MiB above it, result and Lua's copy of it included.
/// </summary>
public static class StringMemoryBench
{
    private const double GoalMiB = 300;

    private const string Script = """
        local function field(name)
            local f = io.open("/proc/self/status") local t = f:read("*a") f:close()
            return tonumber(t:match(name .. ":%s+(%d+)"))
        end
        local function peak(call)
            collectgarbage() collectgarbage()
            local base = field("VmRSS")
            local f = io.open("/proc/self/clear_refs", "w") f:write("5") f:close()
            local result = call()
            return result, (field("VmHWM") - base) / 1024
        end
        local util = Framework.Utility.Util
        local s = string.rep("a", 100 * 1024 * 1024)
        local figures = {}
        local _, md5 = peak(function() return util.Md5(s) end)
        local _, send = peak(function() client:SendMessage(s) end)
        local cipher, des = peak(function() return util.EncryptDES(s, "abcdefgh") end)
        local _, back = peak(function() return util.DecryptDES(cipher, "abcdefgh") end)
        cipher = nil
        local _, encode = peak(function() return util.Encode(s) end)
        s = nil
        collectgarbage()
        return string.format("%f %f %f %f %f", md5, send, des, back, encode)
        """;

    public static void Run()
    {
        using var lua = new LuaState();
        lua.Bind(new LuaBindList()
            .Add(typeof(Util), members: ["Md5", "EncryptDES", "DecryptDES", "Encode"])
            .Add<SocketClient>(members: ["SendMessage"]));
        // Not connected: the frame is made as for a server, then dropped.
        lua.Set("client", new SocketClient());
        string figures = lua.DoString<string>(Script)!;
        string[] calls = ["Util.Md5", "SendNetMessage's frame", "Util.EncryptDES", "Util.DecryptDES of its cipher", "Util.Encode"];
        double[] values = figures.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        for (int i = 0; i < calls.Length; i++)
            BenchReport.Row($"100 MiB Lua string through {calls[i]}, peak above the string", values[i], "MiB", "goal: three times the string", GoalMiB);
    }
}
