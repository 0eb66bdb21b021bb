using Quenmoor.Engine.Platform;

namespace Framework;

/// <summary>Folders the Lua runtime consults in the editor; the shell's own code never reads them.</summary>
public static class LuaConst
{
    public static string luaDir = DefaultLuaDir;

    public static string runtimeLuaDir = DefaultRuntimeLuaDir;

    public static string osDir = "Android";

    public static string luaResDir = DefaultLuaResDir;

    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;

    private static string DefaultLuaDir => PlatformFacts.ApplicationDataPath + "/Lua";

    private static string DefaultRuntimeLuaDir => PlatformFacts.ApplicationDataPath + "/Lua/Runtime";

    private static string DefaultLuaResDir => string.Format("{0}/{1}/Lua", PlatformFacts.WritableDataFolder, "Android");

    /// <summary>The folders as the platform facts in force name them.</summary>
    internal static void Reset()
    {
        luaDir = DefaultLuaDir;
        runtimeLuaDir = DefaultRuntimeLuaDir;
        osDir = "Android";
        luaResDir = DefaultLuaResDir;
        openLuaSocket = true;
        openLuaDebugger = false;
    }
}
