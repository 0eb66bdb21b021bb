using Quenmoor.Lua;

namespace Framework;

/// <summary>One load call waiting for its bundle: what to load and whom to hand the results.</summary>
public class LoadAssetRequest
{
    public Type assetType = typeof(object);
    public string[] assetNames = [];
    public LuaFunction? luaFunc;
    public Action<object?[]>? sharpFunc;
}
