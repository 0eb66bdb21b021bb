using Quenmoor.Bench.Lua;

namespace Quenmoor.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 0;
        bool quick = args.Contains("--quick");
        if (args[0] == "lua") return LuaBench.Run(quick);
        if (args[0] == "lua-nlua") return LuaBench.RunBaseline(quick);
        return 0;
    }
}
