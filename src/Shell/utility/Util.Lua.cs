namespace Framework.Utility;

/// <summary>The one way the shell calls into Lua: by module and function name, on the main thread.</summary>
public static partial class Util
{
    /// <summary>The start-up gate.</summary>
    public static bool CheckEnvironment() => true;

    public static object? CallMethod(string module, string func, params object?[]? args) =>
        Lua()?.CallFunction(module, func, args);

    /// <summary>The same call with two arguments handed over without boxing them into an array (the socket road).</summary>
    public static object? CallMethod<T1, T2>(string module, string func, T1 arg1, T2 arg2) =>
        Lua()?.CallFunction(module, func, arg1, arg2);

    public static void SetLuaFeild(string module, string feild, object? feildValue) =>
        Lua()?.SetField(module + "." + feild, feildValue);

    public static object? GetLuaFeild(string module, string feild) => Lua()?.GetField(module + "." + feild);

    private static LuaManager? Lua() => Singleton.GetInstance<LuaManager>();
}
