using System.Text;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk of Lua source.</summary>
    public void DoString(string chunk, string chunkName = "chunk")
    {
        int top = BeginCall();
        try
        {
            LoadOrThrow(Encoding.UTF8.GetBytes(chunk), chunkName);
            CallOrThrow(0, 0, top + 1);
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>Runs a chunk and answers its first result converted to <typeparamref name="T"/>.</summary>
    public T? DoString<T>(string chunk, string chunkName = "chunk")
    {
        int top = BeginCall();
        try
        {
            LoadOrThrow(Encoding.UTF8.GetBytes(chunk), chunkName);
            CallOrThrow(0, 1, top + 1);
            return To<T>(L, -1);
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>Reads <paramref name="fileName"/> through the current file loader and runs it.</summary>
    public void DoFile(string fileName)
    {
        int top = BeginCall();
        try
        {
            byte[] bytes = LuaFileLoader.Instance?.ReadFile(fileName)
                ?? throw new LuaScriptException(LuaFileLoader.MissingFileMessage(fileName), string.Empty);
            LoadOrThrow(bytes, LuaFileLoader.ChunkName(fileName));
            CallOrThrow(0, 0, top + 1);
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>The function at a dotted path from the globals ("Network.OnSocket"), or null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        int top = BeginCall();
        try
        {
            PushPath(path);
            return LuaApi.lua_type(L, -1) == LuaApi.LUA_TFUNCTION ? new LuaFunction(this, NewReference()) : null;
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>The table at a dotted path from the globals, or null when there is none.</summary>
    public LuaTable? GetTable(string path)
    {
        int top = BeginCall();
        try
        {
            PushPath(path);
            return LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE ? new LuaTable(this, NewReference()) : null;
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>The value at a dotted path from the globals, converted by the standard conversion.</summary>
    public object? this[string path]
    {
        get => Get<object>(path);
        set => Set(path, value);
    }

    public T? Get<T>(string path)
    {
        int top = BeginCall();
        try
        {
            PushPath(path);
            return To<T>(L, -1);
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>Assigns at a dotted path; the tables on the way must exist.</summary>
    public void Set<T>(string path, T value)
    {
        int top = BeginCall();
        try
        {
            Push(L, value);
            SetPathFromTop(path);
        }
        finally
        {
            EndCall(top);
        }
    }

    public LuaTable NewTable()
    {
        CheckUsable();
        LuaApi.lua_newtable(L);
        return new LuaTable(this, NewReference());
    }

    /// <summary>
    /// Checks the state, releases what other threads gave back, and pushes the error handler. Every
    /// BeginCall is paired with an <see cref="EndCall"/>.
    /// </summary>
    internal int BeginCall()
    {
        CheckUsable();
        if (!_pendingUnrefs.IsEmpty) DrainReleased();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _tracebackRef);
        _callDepth++;
        return top;
    }

    /// <summary>Restores the stack to <paramref name="top"/>; the outermost call carries out a close asked for inside it.</summary>
    internal void EndCall(int top)
    {
        LuaApi.lua_settop(L, top);
        if (--_callDepth == 0 && _closeRequested)
        {
            _closeRequested = false;
            Dispose();
        }
    }

    /// <summary>lua_pcall with the handler at <paramref name="handler"/>; a Lua error becomes a <see cref="LuaScriptException"/>.</summary>
    internal void CallOrThrow(int nargs, int nresults, int handler)
    {
        if (GlueApi.qm_pcall(L, nargs, nresults, handler) != 0) throw PopError(L);
    }

    internal static LuaScriptException PopError(IntPtr l)
    {
        string text = LuaStack.ToStringOrNull(l, -1) ?? $"(error object is a {LuaStack.TypeName(l, -1)} value)";
        LuaApi.lua_pop(l, 1);
        return LuaScriptException.FromHandlerResult(text);
    }

    private void LoadOrThrow(byte[] bytes, string chunkName)
    {
        int status = Load(L, bytes, chunkName);
        if (status != 0) throw PopError(L);
    }

    /// <summary>luaL_loadbuffer; a UTF-8 byte-order mark in front is skipped.</summary>
    internal static int Load(IntPtr l, ReadOnlySpan<byte> bytes, string chunkName)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = bytes)
        fixed (byte* n = name)
        {
            return LuaApi.luaL_loadbuffer(l, p, (nuint)bytes.Length, n);
        }
    }

    /// <summary>Pushes the value at a dotted path (nil when a step is missing); metamethods run protected.</summary>
    internal void PushPath(ReadOnlySpan<char> path)
    {
        LuaApi.lua_pushvalue(L, LuaApi.LUA_GLOBALSINDEX);
        if (path.IsEmpty) return;
        while (true)
        {
            int dot = path.IndexOf('.');
            if (!PushField(dot < 0 ? path : path[..dot])) return;
            if (dot < 0) return;
            path = path[(dot + 1)..];
        }
    }

    /// <summary>Replaces the table on top by its field <paramref name="key"/>; a non-table gives nil and false.</summary>
    private bool PushField(ReadOnlySpan<char> key)
    {
        int type = LuaApi.lua_type(L, -1);
        if (type != LuaApi.LUA_TTABLE && type != LuaApi.LUA_TUSERDATA)
        {
            LuaApi.lua_pop(L, 1);
            LuaApi.lua_pushnil(L);
            return false;
        }
        int table = LuaApi.lua_gettop(L);
        LuaStack.PushString(L, key);
        if (GlueApi.qm_pgettable(L, table) != 0) throw PopError(L);
        LuaApi.lua_remove(L, table);
        return true;
    }

    /// <summary>
    /// Calls the function <paramref name="function"/> of the table at <paramref name="module"/> (the globals when empty) with
    /// <paramref name="args"/>, results discarded; false when there is no function there. Takes no reference.
    /// </summary>
    public bool TryCall(string module, string function, ReadOnlySpan<object?> args)
    {
        int top = BeginCall();
        try
        {
            if (!module.Contains('.'))
            {
                PushDispatch(module, function, args.Length);
                foreach (object? arg in args) PushAny(L, arg);
                return RunDispatch(args.Length, top);
            }
            PushPath(module);
            PushField(function);
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TFUNCTION) return false;
            if (LuaApi.lua_checkstack(L, args.Length + 2) == 0)
                throw new LuaScriptException($"cannot call {(module.Length == 0 ? function : module + "." + function)}: no Lua stack space for {args.Length} arguments", string.Empty);
            foreach (object? arg in args) PushAny(L, arg);
            CallOrThrow(args.Length, 0, top + 1);
            return true;
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>Pops the top value and assigns it at a dotted path.</summary>
    internal void SetPathFromTop(string path)
    {
        int dot = path.LastIndexOf('.');
        int value = LuaApi.lua_gettop(L);
        if (dot < 0) LuaApi.lua_pushvalue(L, LuaApi.LUA_GLOBALSINDEX);
        else PushPath(path.AsSpan(0, dot));
        int type = LuaApi.lua_type(L, -1);
        if (type != LuaApi.LUA_TTABLE && type != LuaApi.LUA_TUSERDATA)
            throw new LuaScriptException($"cannot set {path}: {path[..Math.Max(dot, 0)]} is not a table", string.Empty);
        int table = LuaApi.lua_gettop(L);
        LuaStack.PushString(L, dot < 0 ? path : path[(dot + 1)..]);
        LuaApi.lua_pushvalue(L, value);
        if (GlueApi.qm_psettable(L, table) != 0) throw PopError(L);
        LuaApi.lua_settop(L, value - 1);
    }
}
