using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>
/// A registry reference to a Lua value. Valid while its id is above 0; <see cref="Dispose"/> gives
/// it back (twice is harmless). A reference dropped without Dispose is released by its finalizer,
/// deferred to the state's own thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaRef() => Release();

    public LuaState State { get; }

    /// <summary>The registry id; 0 or less once released.</summary>
    public int Reference => Volatile.Read(ref _reference);

    public bool IsValid => Reference > 0 && !State.IsDisposed;

    /// <summary>True when <paramref name="reference"/> is present and holds a registry id above 0.</summary>
    public static bool IsValidRef(LuaRef? reference) => reference is not null && reference.IsValid;

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0) State.ReleaseReference(reference);
    }

    internal void PushTo(LuaState state, IntPtr l)
    {
        if (!ReferenceEquals(state, State))
        {
            // A value of a state that was closed (a Lua restart while a reply was under way) is gone with it.
            if (State.IsDisposed)
            {
                LuaApi.lua_pushnil(l);
                return;
            }
            throw new InvalidOperationException("a Lua reference belongs to another Lua state");
        }
        int reference = Reference;
        if (reference <= 0) throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Same Lua value (raw equality).</summary>
    public bool RefersToSame(LuaRef other)
    {
        if (!ReferenceEquals(State, other.State) || !IsValid || !other.IsValid) return false;
        State.CheckUsable();
        IntPtr l = State.L;
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, Reference);
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, other.Reference);
        bool same = LuaApi.lua_rawequal(l, -1, -2) != 0;
        LuaApi.lua_pop(l, 2);
        return same;
    }
}
