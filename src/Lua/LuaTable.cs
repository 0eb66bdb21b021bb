/*
 * Reads and writes one referenced Lua table from managed code. The indexers and single-type
 * overloads funnel into the two-type Get and Set, which push the table and operands on the state's
 * main stack and let the glue do the access, so a Lua error comes back as a status and is thrown
 * here. Length skips that route and reads the raw size.
 */
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>A reference to a Lua table; get and set honour metamethods and run protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get<string, object>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<int, object>(index);
        set => Set(index, value);
    }

    public T? Get<T>(string key) => Get<string, T>(key);

    public T? Get<T>(int index) => Get<int, T>(index);

    public TValue? Get<TKey, TValue>(TKey key)
    {
        int top = State.BeginCall();
        IntPtr l = State.L;
        try
        {
            PushTo(State, l);
            State.Push(l, key);
            // Index top + 2 names the table only while BeginCall leaves exactly one value above
            // the top it returned.
            if (GlueApi.qm_pgettable(l, top + 2) != 0) throw LuaState.PopError(l);
            // Convert before EndCall runs, while the result is still on the stack.
            return State.To<TValue>(l, -1);
        }
        finally
        {
            State.EndCall(top);
        }
    }

    public void Set<TKey, TValue>(TKey key, TValue value)
    {
        int top = State.BeginCall();
        IntPtr l = State.L;
        try
        {
            PushTo(State, l);
            State.Push(l, key);
            State.Push(l, value);
            if (GlueApi.qm_psettable(l, top + 2) != 0) throw LuaState.PopError(l);
        }
        finally
        {
            State.EndCall(top);
        }
    }

    /// <summary>The length operator without metamethods (#t for a sequence).</summary>
    public int Length
    {
        get
        {
            State.CheckUsable();
            IntPtr l = State.L;
            PushTo(State, l);
            int n = (int)LuaApi.lua_objlen(l, -1);
            LuaApi.lua_pop(l, 1);
            return n;
        }
    }
}
