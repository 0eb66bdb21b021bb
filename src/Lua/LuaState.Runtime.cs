/*
 * Builds the table shared between the host and its Lua scripts, then keeps registry references to
 * the parts the host needs later. StartRuntime fills that table with managed callbacks, runs the
 * embedded scripts with it as their argument, and then reads back what they stored there: the
 * traceback handler and the vector metatables. Later lookups go through _runtimeRef, so they work
 * only once start-up has run. The static callbacks receive the state and the calling Lua thread,
 * and return how many results they pushed.
 */
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>Start-up of the project's Lua-side runtime and the managed functions it is given.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Run in this order against one shared table, so a script can rely on what an earlier one
    /// stored there.
    /// </summary>
    private static readonly string[] _runtimeScripts = ["runtime.lua", "vector.lua", "event.lua", "coroutine.lua"];

    /// <summary>
    /// Called from the constructor, which disposes the state if anything here throws, so failures
    /// need no stack clean-up.
    /// </summary>
    private void StartRuntime()
    {
        // weak-valued id -> handle map: one live userdata per bound object
        LuaApi.lua_newtable(L);
        LuaApi.lua_newtable(L);
        LuaStack.PushString(L, "__mode");
        LuaStack.PushString(L, "v");
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        // luaL_ref pops the map, leaving the registry as its holder.
        _handlesRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        LuaApi.lua_newtable(L);
        int rt = LuaApi.lua_gettop(L);
        SetField(rt, "load", LoadFileCallback);
        SetField(rt, "report", ReportCallback);
        SetField(rt, "print", PrintCallback);
        SetField(rt, "bundlemode", BundleModeCallback);
        SetField(rt, "innertrace", InnerTraceCallback);
        // luaL_ref pops what it references, so a copy is pushed and rt stays valid for the steps
        // below.
        LuaApi.lua_pushvalue(L, rt);
        _runtimeRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        PushCallback(IsNullCallback);
        SetPathFromTop("IsNull");

        foreach (string script in _runtimeScripts)
        {
            byte[] source = ReadScript(script);
            if (Load(L, source, "@quenmoor/" + script) != 0) throw PopError(L);
            LuaApi.lua_pushvalue(L, rt);
            // Handler 0 means no traceback: the handler is itself made by these scripts and is
            // fetched only after the loop.
            if (GlueApi.qm_pcall(L, 1, 0, 0) != 0) throw PopError(L);
        }

        _tracebackRef = RefField(rt, "traceback");
        LuaStack.PushString(L, "vectormeta");
        LuaApi.lua_rawget(L, rt);
        for (int i = 0; i < _vectorMeta.Length; i++)
        {
            // Lua arrays start at 1, so slot 0 takes element 1 and slot 3 takes element 4.
            // luaL_ref pops each element, which brings the vectormeta table back to -1.
            LuaApi.lua_rawgeti(L, -1, i + 1);
            _vectorMeta[i] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_settop(L, 0);
    }

    /// <summary>The registry reference of the runtime table.</summary>
    internal int RuntimeTableRef => _runtimeRef;

    /// <summary>A function of the runtime table ("update", "makemeta"...), as a new reference.</summary>
    internal LuaFunction RuntimeFunction(string name)
    {
        CheckUsable();
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _runtimeRef);
        LuaStack.PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TFUNCTION)
        {
            // Drops both the non-function value and the runtime table, so the stack is level
            // before the throw.
            LuaApi.lua_pop(L, 2);
            throw new InvalidOperationException($"the Lua runtime has no function {name}");
        }
        // NewReference pops the function, so only the runtime table is left for the pop below.
        var function = new LuaFunction(this, NewReference());
        LuaApi.lua_pop(L, 1);
        return function;
    }

    /// <summary>Pushes the runtime table's field <paramref name="name"/> (raw).</summary>
    internal void PushRuntimeField(IntPtr l, string name)
    {
        // The registry is shared by all threads of a state, so l may be a coroutine. Exactly one
        // value is left on its stack.
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _runtimeRef);
        LuaStack.PushString(l, name);
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_remove(l, -2);
    }

    /// <summary>
    /// The table index must be absolute: a relative one would shift once the key and function are
    /// pushed.
    /// </summary>
    private void SetField(int table, string name, Interop.LuaCallback fn)
    {
        LuaStack.PushString(L, name);
        PushCallback(fn);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>
    /// Uses luaL_ref directly, so ReferenceCount does not include it. A missing field gives
    /// LUA_REFNIL, not an error.
    /// </summary>
    private int RefField(int table, string name)
    {
        LuaStack.PushString(L, name);
        LuaApi.lua_rawget(L, table);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private static byte[] ReadScript(string name)
    {
        using Stream stream = typeof(LuaState).Assembly.GetManifestResourceStream("Quenmoor.Lua.Scripts." + name)
            ?? throw new InvalidOperationException($"the Lua runtime script {name} is missing from the assembly");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    // load(name) -> chunk | nil, message; used by require, dofile and loadfile.
    private static int LoadFileCallback(LuaState state, IntPtr l)
    {
        string? name = LuaStack.ToStringOrNull(l, 1);
        if (name is null) return Interop.CallbackTable.Error(l, "bad argument #1 (file name expected)");
        LuaFileLoader? loader = LuaFileLoader.Instance;
        byte[]? bytes = loader?.ReadFile(name);
        // Having no loader counts as a missing file. In bundle mode a third result carries the
        // bundle's own message.
        if (bytes is null)
        {
            LuaApi.lua_pushnil(l);
            LuaStack.PushString(l, LuaFileLoader.MissingFileMessage(name));
            if (loader is not { BundleMode: true }) return 2;
            LuaStack.PushString(l, loader.MissingInBundleMessage(name));
            return 3;
        }
        if (Load(l, bytes, LuaFileLoader.ChunkName(name)) == 0) return 1;
        LuaApi.lua_pushnil(l);
        // Load left its error message on top; moving nil beneath it gives the order nil, message.
        LuaApi.lua_insert(l, -2);
        return 2;
    }

    private string? _innerMessage;
    private string? _innerTraceback;

    internal void KeepInnerTraceback(LuaScriptException e)
    {
        // An exception without a traceback leaves the stored pair untouched; otherwise the newest
        // pair replaces it.
        if (e.LuaTraceback.Length == 0) return;
        _innerMessage = e.LuaMessage;
        _innerTraceback = e.LuaTraceback;
    }

    // innertrace(message) -> the frames below the host that raised this very message, once; nil otherwise.
    private static int InnerTraceCallback(LuaState state, IntPtr l)
    {
        string? message = LuaStack.ToStringOrNull(l, 1);
        // Returning 0 results reads as nil in Lua. The message must match exactly, so another
        // error does not pick up these frames.
        if (message is null || state._innerTraceback is null || message != state._innerMessage) return 0;
        LuaStack.PushString(l, state._innerTraceback);
        state._innerMessage = state._innerTraceback = null;
        return 1;
    }

    private static int BundleModeCallback(LuaState state, IntPtr l)
    {
        LuaApi.lua_pushboolean(l, LuaFileLoader.Instance is { BundleMode: true } ? 1 : 0);
        return 1;
    }

    private static int ReportCallback(LuaState state, IntPtr l)
    {
        state.Log(LuaLogLevel.Error, LuaStack.ToStringCoerced(l, 1) ?? "(error without message)");
        return 0;
    }

    private static int PrintCallback(LuaState state, IntPtr l)
    {
        state.Log(LuaLogLevel.Info, LuaStack.ToStringCoerced(l, 1) ?? string.Empty);
        return 0;
    }

    // IsNull(x): true for nil and for bound objects that are gone or destroyed.
    private static int IsNullCallback(LuaState state, IntPtr l)
    {
        int type = LuaApi.lua_type(l, 1);
        // LUA_TNONE is -1 and nil is 0, so IsNull() without an argument is also true.
        bool isNull = type <= LuaApi.LUA_TNIL;
        // Userdata without a positive handle id keeps false, as do plain values such as false or
        // 0.
        if (type == LuaApi.LUA_TUSERDATA && GlueApi.qm_handleid(l, 1) is int id and > 0)
            isNull = state._objects.Get(id) is not { } value || !IsAlive(value);
        LuaApi.lua_pushboolean(l, isNull ? 1 : 0);
        return 1;
    }
}
