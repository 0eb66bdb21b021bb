using System.Runtime.CompilerServices;
using System.Text;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>
/// Calls by module and function name. The names are looked up afresh on every call (scripts may replace the
/// function), but by plain table reads inside the one protected call that also runs the function, with the
/// name strings kept in the registry instead of being encoded and interned each time.
/// </summary>
public sealed unsafe partial class LuaState
{
    // A module of nil stands for the globals. A non-table on the way means there is no function.
    private const string DispatchSource = """
        local G, type = ...
        return function(m, f, ...)
          local t = G
          if m ~= nil then
            t = G[m]
            local k = type(t)
            if k ~= "table" and k ~= "userdata" then return false end
          end
          local fn = t[f]
          if type(fn) ~= "function" then return false end
          fn(...)
          return true
        end
        """;

    // Module names come from scene object names too; past this many the rest are pushed each time.
    private const int MaxCachedNames = 1024;

    private const int NameSlots = 16;
    private const int MinimumStack = 20;

    private readonly Dictionary<string, int> _nameRefs = new(StringComparer.Ordinal);
    private readonly string?[] _nameSlots = new string?[NameSlots];
    private readonly int[] _nameSlotRefs = new int[NameSlots];
    private int _dispatchRef;

    /// <summary>
    /// <see cref="TryCall(string, string, ReadOnlySpan{object})"/> with two arguments pushed without boxing or an
    /// argument array.
    /// </summary>
    public bool TryCall<T1, T2>(string module, string function, T1 a1, T2 a2)
    {
        if (module.Contains('.')) return TryCall(module, function, [a1, a2]);
        int top = BeginCall();
        try
        {
            PushDispatch(module, function, 2);
            Push(L, a1);
            Push(L, a2);
            return RunDispatch(2, top);
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>The dispatcher, the module's name (nil for the globals) and the function's name, with room for the arguments.</summary>
    private void PushDispatch(string module, string function, int args)
    {
        // An outermost call starts from an empty stack with LUA_MINSTACK (20) slots free; only a call made
        // from inside another needs the stack checked.
        bool roomy = _callDepth == 1 && LuaApi.lua_gettop(L) + args + 3 <= MinimumStack;
        if (!roomy && LuaApi.lua_checkstack(L, args + 4) == 0)
            throw new LuaScriptException($"cannot call {(module.Length == 0 ? function : module + "." + function)}: no Lua stack space for {args} arguments", string.Empty);
        if (_dispatchRef <= 0) CreateDispatch();
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _dispatchRef);
        if (module.Length == 0) LuaApi.lua_pushnil(L);
        else PushName(module);
        PushName(function);
    }

    private bool RunDispatch(int args, int top)
    {
        CallOrThrow(args + 2, 1, top + 1);
        return LuaApi.lua_toboolean(L, -1) != 0;
    }

    private void PushName(string name)
    {
        // The shell's names are mostly the same string objects call after call: a reference compare finds them.
        int slot = RuntimeHelpers.GetHashCode(name) & (NameSlots - 1);
        if (ReferenceEquals(_nameSlots[slot], name))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _nameSlotRefs[slot]);
            return;
        }
        if (!_nameRefs.TryGetValue(name, out int reference))
        {
            LuaStack.PushString(L, name);
            if (_nameRefs.Count >= MaxCachedNames) return;
            LuaApi.lua_pushvalue(L, -1);
            reference = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            _nameRefs[name] = reference;
        }
        else
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, reference);
        }
        _nameSlots[slot] = name;
        _nameSlotRefs[slot] = reference;
    }

    private void CreateDispatch()
    {
        int handler = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _tracebackRef);
        LoadOrThrow(Encoding.UTF8.GetBytes(DispatchSource), "=[shell call]");
        LuaApi.lua_pushvalue(L, LuaApi.LUA_GLOBALSINDEX);
        LuaApi.lua_pushvalue(L, LuaApi.LUA_GLOBALSINDEX);
        LuaStack.PushString(L, "type");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
        CallOrThrow(2, 1, handler + 1);
        _dispatchRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_settop(L, handler);
    }
}
