using Framework.Utility;

namespace Framework.Network;

/// <summary>The network subsystem's one way into the Lua module "Network".</summary>
internal static class NetworkLua
{
    public const string Module = "Network";

    /// <summary>Replaces the Lua call (tests that watch exactly which values the shell hands to the scripts).</summary>
    internal static Action<string, object?[]>? Override;

    public static void Call(string func, params object?[] args)
    {
        if (Override is { } call)
        {
            call(func, args);
            return;
        }
        Util.CallMethod(Module, func, args);
    }

    public static void Call<T1, T2>(string func, T1 arg1, T2 arg2)
    {
        if (Override is { } call)
        {
            call(func, [arg1, arg2]);
            return;
        }
        Util.CallMethod(Module, func, arg1, arg2);
    }
}
