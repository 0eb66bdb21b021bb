namespace Quenmoor.Lua.Interop;

/// <summary>
/// A managed function callable from Lua. <paramref name="L"/> is the running Lua thread (a coroutine's
/// stack, not necessarily the state's main one). Answers the number of results pushed. Must not raise
/// a Lua error: throw instead, or answer <see cref="CallbackTable.Error"/>.
/// </summary>
public delegate int LuaCallback(LuaState state, IntPtr l);
