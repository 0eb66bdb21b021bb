using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Debugging;

/// <summary>
/// Lua 5.1 keeps hooks per coroutine, and a coroutine takes its creator's only when it is made: after a hook
/// changes, the coroutines that exist already get it here, found by a walk of what the state holds. LuaJIT's
/// hooks are the whole state's, so there nothing needs to be done.
/// </summary>
internal sealed class CoroutineHooks : IDisposable
{
    private readonly LuaTable? _module;
    private readonly LuaFunction? _walk;

    public CoroutineHooks(LuaState state)
    {
        if (state.Runtime != LuaRuntimeKind.Lua51) return;
        _module = DebugScripts.Load(state, "threads.lua", HookThread);
        _walk = DebugScripts.Function(_module, "walk");
    }

    /// <summary>Gives every coroutine the state's hooks as they are now.</summary>
    public void Spread() => _walk?.Call();

    private static int HookThread(LuaState state, IntPtr l)
    {
        DebugApi.qm_debug_hook_thread(l, 1);
        return 0;
    }

    public void Dispose()
    {
        _walk?.Dispose();
        _module?.Dispose();
    }
}
