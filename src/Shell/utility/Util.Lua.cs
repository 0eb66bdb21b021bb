namespace Framework.Utility;

/// <summary>The one way the shell calls into Lua: by module and function name, on the main thread.</summary>
public static partial class Util
{
    /// <summary>The start-up gate.</summary>
    public static bool CheckEnvironment() => true;

    public static object? CallMethod(string module, string func, params object?[]? args) =>
        Lua()?.CallFunction(module, func, args);

    public static void SetLuaFeild(string module, string feild, object? feildValue) =>
        Lua()?.SetField(module + "." + feild, feildValue);

    public static object? GetLuaFeild(string module, string feild) => Lua()?.GetField(module + "." + feild);

    private static LuaManager? Lua() => Singleton.GetInstance<LuaManager>();
}
