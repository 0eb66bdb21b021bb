using Quenmoor.Engine.Platform;

namespace Framework;

/// <summary>Folders the Lua runtime consults in the editor; the shell's own code never reads them.</summary>
public static class LuaConst
{
    public static string luaDir = PlatformFacts.ApplicationDataPath + "/Lua";

    public static string runtimeLuaDir = PlatformFacts.ApplicationDataPath + "/Lua/Runtime";

    public static string osDir = "Android";

    public static string luaResDir = string.Format("{0}/{1}/Lua", PlatformFacts.WritableDataFolder, osDir);

    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;
}
