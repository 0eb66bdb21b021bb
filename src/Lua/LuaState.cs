using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Quenmoor.Lua.Binding;
using Quenmoor.Lua.Interop;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>
/// One Lua state with the standard libraries, the "cjson" and "cjson.safe" modules, the project's
/// Lua-side runtime (vectors, events, coroutine waits) and the binding layer. Main thread only:
/// references released from other threads are handed back here and released on the next call.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly ObjectTable _objects = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<int> _callbacks = [];
    private readonly LuaBinder _binder;
    private int _tracebackRef;
    private int _handlesRef;
    private int _runtimeRef;
    private readonly int[] _vectorMeta = new int[4];
    private int _liveRefs;
    private int _callDepth;
    private bool _closeRequested;
    private long _memoryLimit;

    /// <summary>What a host gives Lua when its settings say nothing: room for a phone-class game's scripts and data.</summary>
    public const long DefaultMemoryLimit = 512L * 1024 * 1024;

    /// <summary>Extra test for "this bound object has been destroyed", for objects that do not implement <see cref="ILuaAliveCheck"/>.</summary>
    public static Func<object, bool>? IsAlivePredicate { get; set; }

    public LuaState(LuaLogSink? log = null)
    {
        Log = log ?? LuaLogSinks.StandardError;
        LuaRuntime.Start();
        CallbackTable.Install();
        L = LuaApi.luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("cannot create a Lua state");
        if (GlueApi.qm_prepare(L) == 0)
        {
            LuaApi.lua_close(L);
            L = IntPtr.Zero;
            throw new OutOfMemoryException("cannot create a Lua state");
        }
        try
        {
            LuaApi.luaL_openlibs(L);
            ConfigureJit();
            OpenCJson();
            LuaApi.lua_settop(L, 0);
            _binder = new LuaBinder(this);
            StartRuntime();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Raised once, just before the state closes, while it is still usable.</summary>
    internal event Action? Closing;

    /// <summary>Where this state's own messages go.</summary>
    public LuaLogSink Log { get; }

    /// <summary>The main Lua thread; valid until <see cref="Dispose"/>.</summary>
    internal IntPtr L { get; private set; }

    public LuaRuntimeKind Runtime => NativeLibraries.Loaded;

    public bool IsDisposed => L == IntPtr.Zero;

    /// <summary>Bound objects that currently have a Lua handle.</summary>
    public int HandleCount => _objects.Count;

    /// <summary>Function and table references not yet released.</summary>
    public int ReferenceCount => Volatile.Read(ref _liveRefs);

    /// <summary>Lua values on the main thread's stack (0 between calls).</summary>
    public int StackTop
    {
        get
        {
            CheckUsable();
            return LuaApi.lua_gettop(L);
        }
    }

    /// <summary>Memory in use by Lua, in kilobytes (collectgarbage("count")).</summary>
    public double MemoryKilobytes
    {
        get
        {
            CheckUsable();
            return LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNT, 0) + LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNTB, 0) / 1024.0;
        }
    }

    /// <summary>
    /// Bytes Lua may hold (0: no limit). A script that needs more gets the Lua error "not enough memory";
    /// its garbage is collected when the failed call returns.
    /// </summary>
    public long MemoryLimit
    {
        get => _memoryLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            CheckUsable();
            _memoryLimit = value;
            GlueApi.qm_set_memory_limit(L, (nuint)value);
        }
    }

    internal ObjectTable Objects => _objects;

    /// <summary>How many calls from the host into Lua are running now, one inside another.</summary>
    internal int CallDepth => _callDepth;

    internal LuaBinder Binder => _binder;

    /// <summary>Runs one full garbage-collection cycle.</summary>
    public void Collect()
    {
        CheckUsable();
        DrainReleased();
        LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
    }

    /// <summary>Declares bound types; each is built the first time Lua names it or sees one of its objects.</summary>
    public void Bind(LuaBindList list)
    {
        CheckUsable();
        _binder.Declare(list);
    }

    /// <summary>Makes <paramref name="fn"/> callable from Lua as the global (or dotted path) <paramref name="name"/>.</summary>
    public void Register(string name, LuaCallback fn)
    {
        CheckUsable();
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushCallback(fn);
            SetPathFromTop(name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Pushes a Lua function that calls <paramref name="fn"/>; it lives as long as the state.</summary>
    internal void PushCallback(LuaCallback fn) => PushCallback(L, fn);

    internal void PushCallback(IntPtr thread, LuaCallback fn)
    {
        int id = CallbackTable.Add(this, fn);
        _callbacks.Add(id);
        GlueApi.qm_push_callback(thread, id);
    }

    /// <summary>
    /// Closes the state. Asked from inside a call (a script closing its own host), the close waits until the
    /// outermost call has returned, so the script gets control back and no frame runs on a closed state. A state
    /// that is not running may be closed from any thread (a host reset on another thread than the game ran on).
    /// </summary>
    public void Dispose()
    {
        if (L == IntPtr.Zero) return;
        if (!OnOwnerThread && Volatile.Read(ref _callDepth) > 0)
            throw new InvalidOperationException("a Lua state cannot be closed from another thread while it runs");
        if (_callDepth > 0)
        {
            _closeRequested = true;
            return;
        }
        // Tools that keep samples or hooks in the state take them out first.
        Closing?.Invoke();
        IntPtr closing = L;
        Debugging.DebugApi.qm_debug_forget(closing);
        GlueApi.qm_close(closing);
        L = IntPtr.Zero;
        foreach (int id in _callbacks) CallbackTable.Remove(id);
        _callbacks.Clear();
        _objects.Clear();
        while (_pendingUnrefs.TryDequeue(out _)) { }
        _liveRefs = 0;
    }

    internal void CheckUsable()
    {
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been closed");
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("a Lua state may only be used on the thread that created it");
    }

    /// <summary>
    /// Makes the calling thread the state's owner. Only for ending a run from another thread than the one that
    /// started it (a host reset after the test framework moved on), while no call is running.
    /// </summary>
    public void TakeOver()
    {
        if (_callDepth > 0) throw new InvalidOperationException("a Lua state cannot change threads while a call runs on it");
        _ownerThread = Environment.CurrentManagedThreadId;
    }

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    private void OpenCJson()
    {
        IntPtr cjson = NativeLibraries.CJson;
        if (cjson == IntPtr.Zero)
        {
            Log(LuaLogLevel.Warning, "Lua CJSON is not installed; require(\"cjson\") will fail");
            return;
        }
        LuaStack.PushString(L, "_LOADED");
        LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX);
        int loaded = LuaApi.lua_gettop(L);
        OpenModule(cjson, "luaopen_cjson", "cjson", loaded);
        OpenModule(cjson, "luaopen_cjson_safe", "cjson.safe", loaded);
    }

    private void OpenModule(IntPtr library, string opener, string name, int loaded)
    {
        if (!NativeLibrary.TryGetExport(library, opener, out IntPtr fn)) return;
        LuaStack.PushString(L, name);
        LuaApi.lua_pushcclosure(L, fn, 0);
        if (GlueApi.qm_pcall(L, 0, 1, 0) != 0)
        {
            Log(LuaLogLevel.Error, $"opening the Lua module {name} failed: {LuaStack.ToStringOrNull(L, -1)}");
            LuaApi.lua_pop(L, 2);
            return;
        }
        LuaApi.lua_rawset(L, loaded);
    }

    // Releases from other threads and from finalizers wait here for the owner thread.
    internal void DrainReleased()
    {
        while (_pendingUnrefs.TryDequeue(out int reference)) UnrefNow(reference);
    }

    internal int NewReference()
    {
        int reference = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        if (reference > 0) Interlocked.Increment(ref _liveRefs);
        return reference;
    }

    internal void ReleaseReference(int reference)
    {
        if (reference <= 0) return;
        if (L != IntPtr.Zero && OnOwnerThread) UnrefNow(reference);
        else if (L != IntPtr.Zero) _pendingUnrefs.Enqueue(reference);
    }

    private void UnrefNow(int reference)
    {
        if (L == IntPtr.Zero) return;
        LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref _liveRefs);
    }
}
