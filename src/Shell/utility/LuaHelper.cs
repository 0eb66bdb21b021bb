using Quenmoor.Lua;

namespace Framework.Utility;

/// <summary>How scripts reach the managers, plus two small calling aids.</summary>
public static class LuaHelper
{
    private static readonly Lazy<Dictionary<string, Type>> m_ShellTypes = new(() =>
    {
        Dictionary<string, Type> types = typeof(LuaHelper).Assembly.GetTypes()
            .Where(t => t.FullName is not null && !t.FullName.Contains('<'))
            .GroupBy(t => t.FullName!.Replace('+', '.'))
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        // The shell's global types (LuaBehaviour, GameConst) have no namespace in the scripts' eyes: their
        // full name there is their Lua name.
        foreach (var declaration in ShellBindings.Create().Types)
        {
            if (declaration.Type.Assembly == typeof(LuaHelper).Assembly && !declaration.LuaName.Contains('.'))
                types.TryAdd(declaration.LuaName, declaration.Type);
        }
        return types;
    });

    /// <summary>A type of the shell's own code by its full name ("Framework.UIManager", "LuaBehaviour"), or null.</summary>
    public static Type? GetType(string classname) =>
        m_ShellTypes.Value.TryGetValue(classname, out Type? type) ? type : null;

    /// <summary>The tips manager, created (with its pools) on first request.</summary>
    public static TipsManager? GetTipsManager() => Singleton.GetInstance<TipsManager>();

    public static UIManager? GetUIManager() => Singleton.GetInstance<UIManager>();

    public static NetworkManager? GetNetManager() => Singleton.GetInstance<NetworkManager>();

    public static ResourceManager? GetResManager() => Singleton.GetInstance<ResourceManager>();

    public static LuaManager? GetLuaManager() => Singleton.GetInstance<LuaManager>();

    public static PoolManager? GetPoolManager() => Singleton.GetInstance<PoolManager>();

    public static AdsManager? GetAdsManager() => Singleton.GetInstance<AdsManager>();

    public static void OnCallLuaFunc(byte[] data, LuaFunction? function)
    {
        if (LuaRef.IsValidRef(function)) function!.Call(data);
        Util.Log("OnCallLuaFunc length:>>" + data.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? function)
    {
        Util.Log("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (LuaRef.IsValidRef(function)) function!.Call(data);
    }
}
