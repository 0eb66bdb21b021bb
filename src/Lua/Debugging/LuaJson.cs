using System.Text.Json.Nodes;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Debugging;

/// <summary>
/// Lua values as JSON, for the debugger's answers: a table with a sequence (or an empty one) is an array, any
/// other table an object; numbers, strings and booleans as they are; anything else as its type name.
/// </summary>
internal static class LuaJson
{
    public static JsonNode? From(IntPtr l, int idx, int depth = 8)
    {
        if (idx < 0) idx = LuaApi.lua_gettop(l) + idx + 1;
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.LUA_TNIL:
            case LuaApi.LUA_TNONE:
                return null;
            case LuaApi.LUA_TBOOLEAN:
                return JsonValue.Create(LuaApi.lua_toboolean(l, idx) != 0);
            case LuaApi.LUA_TNUMBER:
                double number = LuaApi.lua_tonumber(l, idx);
                if (number == Math.Floor(number) && number >= int.MinValue && number <= int.MaxValue) return JsonValue.Create((int)number);
                return number == Math.Floor(number) && Math.Abs(number) < 1e15 ? JsonValue.Create((long)number) : JsonValue.Create(number);
            case LuaApi.LUA_TSTRING:
                return JsonValue.Create(LuaStack.ToStringOrNull(l, idx));
            case LuaApi.LUA_TTABLE when depth > 0:
                return Table(l, idx, depth);
            default:
                return JsonValue.Create(LuaStack.TypeName(l, idx));
        }
    }

    private static JsonNode Table(IntPtr l, int idx, int depth)
    {
        int length = (int)LuaApi.lua_objlen(l, idx);
        LuaApi.lua_pushnil(l);
        bool any = LuaApi.lua_next(l, idx) != 0;
        if (any) LuaApi.lua_pop(l, 2);
        if (length > 0 || !any)
        {
            var array = new JsonArray();
            for (int i = 1; i <= length; i++)
            {
                LuaApi.lua_rawgeti(l, idx, i);
                array.Add(From(l, -1, depth - 1));
                LuaApi.lua_pop(l, 1);
            }
            return array;
        }
        var obj = new JsonObject();
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, idx) != 0)
        {
            // Only string keys: lua_tolstring on a number key would change it in place and break the walk.
            if (LuaApi.lua_type(l, -2) == LuaApi.LUA_TSTRING)
                obj[LuaStack.ToStringOrNull(l, -2)!] = From(l, -1, depth - 1);
            LuaApi.lua_pop(l, 1);
        }
        return obj;
    }
}
