using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Interop;

/// <summary>
/// The process-wide table of managed functions that Lua can call. Each is a C closure over the glue's
/// trampoline with the table index as its upvalue; errors travel back as a negative answer.
/// </summary>
internal static unsafe class CallbackTable
{
    private sealed class Entry(LuaState state, LuaCallback fn)
    {
        public readonly LuaState State = state;
        public readonly LuaCallback Fn = fn;
    }

    private static readonly object _lock = new();
    private static Entry?[] _entries = new Entry?[256];
    private static readonly Stack<int> _free = new();
    private static int _next = 1;
    private static bool _installed;

    /// <summary>How many ids have ever been handed out: freed ones are handed out again, so this follows the most alive at once.</summary>
    public static int IdsHandedOut
    {
        get
        {
            lock (_lock) return _next - 1;
        }
    }

    public static void Install()
    {
        lock (_lock)
        {
            if (_installed) return;
            GlueApi.qm_set_dispatch(&Dispatch);
            _installed = true;
        }
    }

    public static int Add(LuaState state, LuaCallback fn)
    {
        lock (_lock)
        {
            int id = _free.Count > 0 ? _free.Pop() : _next++;
            if (id >= _entries.Length)
            {
                var grown = new Entry?[_entries.Length * 2];
                Array.Copy(_entries, grown, _entries.Length);
                _entries = grown;
            }
            _entries[id] = new Entry(state, fn);
            return id;
        }
    }

    public static void Remove(int id)
    {
        lock (_lock)
        {
            if (id <= 0 || id >= _entries.Length || _entries[id] is null) return;
            _entries[id] = null;
            _free.Push(id);
        }
    }

    /// <summary>Pushes <paramref name="message"/> and answers the code that makes the trampoline raise it.</summary>
    public static int Error(IntPtr l, string message)
    {
        LuaStack.PushString(l, message);
        return GlueApi.ErrorWithWhere;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr l, int id)
    {
        try
        {
            Entry?[] entries = _entries;
            Entry? entry = (uint)id < (uint)entries.Length ? entries[id] : null;
            if (entry is null) return Error(l, "call of a released managed function");
            return entry.Fn(entry.State, l);
        }
        catch (LuaScriptException e)
        {
            // A Lua error that passed through managed code goes on as it was raised; its frames are kept for the
            // traceback of the call that catches it.
            Entry?[] entries = _entries;
            if ((uint)id < (uint)entries.Length && entries[id] is { } entry) entry.State.KeepInnerTraceback(e);
            return Raw(l, e.LuaMessage);
        }
        catch (Exception e)
        {
            return Push(l, e.Message) ? GlueApi.ErrorWithWhere : GlueApi.ErrorRaw;
        }
    }

    private static int Raw(IntPtr l, string message)
    {
        Push(l, message);
        return GlueApi.ErrorRaw;
    }

    private static bool Push(IntPtr l, string message)
    {
        try
        {
            LuaStack.PushString(l, message);
            return true;
        }
        catch
        {
            LuaApi.lua_pushnil(l);
            return false;
        }
    }
}
