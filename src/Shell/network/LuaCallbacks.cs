/*
 * Holds the Lua values of one post until OnPostResponse passes them on; a default instance simply
 * has all three null.
 */
using Quenmoor.Lua;

namespace Framework.Network;

/// <summary>The script's values kept for one pending post.</summary>
public readonly struct LuaCallbacks
{
    public readonly LuaFunction? onOk;
    public readonly LuaFunction? onNotOk;
    public readonly LuaTable? temp;

    public LuaCallbacks(LuaFunction? onOk, LuaFunction? onNotOk, LuaTable? temp)
    {
        this.onOk = onOk;
        this.onNotOk = onNotOk;
        this.temp = temp;
    }
}
