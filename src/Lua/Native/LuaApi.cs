/*
 * Binds managed code to the loaded Lua runtime and to the C glue through P/Invoke stubs.
 * NativeLibraries.Resolve answers both library names with handles it already holds, so
 * NativeLibraries.Ensure has to run before the first call. Calls on one state share its Lua stack:
 * values are pushed, a call consumes them and leaves its results on top, and the caller brings the
 * height back with lua_settop or lua_pop. Status codes come back unchecked, for the caller to
 * test.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quenmoor.Lua.Native;

/// <summary>
/// The Lua 5.1 C API of whichever runtime is loaded (Lua 5.1 or LuaJIT). Entries marked
/// SuppressGCTransition neither allocate in Lua (so cannot run a collection and its finalizers)
/// nor call back into managed code.
/// </summary>
internal static unsafe partial class LuaApi
{
    /// <summary>
    /// A key that NativeLibraries.Resolve compares, not a file name; the file really opened depends
    /// on the runtime kind and the platform.
    /// </summary>
    public const string Library = "quenmoor-lua-runtime";

    /// <summary>
    /// Pseudo-indices name tables outside the stack, so pushes and pops do not shift them. The
    /// values belong to the Lua 5.1 ABI.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// The answer of lua_type for an index above the top; a slot that holds nil answers LUA_TNIL
    /// instead.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// The heap size takes two lua_gc calls: LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the
    /// remaining bytes, so 300 and 512 mean 300 * 1024 + 512 = 307712 bytes.
    /// </summary>
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    public const int LUA_ERRMEM = 4;

    [LibraryImport(Library)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Library)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Library)] public static partial void lua_close(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushes do not check for room themselves, so ask here
    /// before pushing many values.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_checkstack(IntPtr L, int extra);

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 for a value that is not convertible, so only lua_type tells that from a real 0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 only for nil, false and an absent index; the number 0 and the empty string count as
    /// true.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    /// <summary>Converts numbers in place (allocates); call on strings only where that matters.</summary>
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>
    /// Like lua_tolstring, turns a number into a string in place, which is why it keeps the GC
    /// transition.
    /// </summary>
    [LibraryImport(Library)] public static partial nuint lua_objlen(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua copies the bytes, so the buffer need only stay fixed during the call.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable; pop only after a nonzero answer.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next pair, or pushes nothing and returns 0 at the end. Calling
    /// lua_tolstring on a numeric key changes it in place and confuses the traversal.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_next(IntPtr L, int idx);

    /// <summary>
    /// On failure the function and its arguments are replaced by one error value, whatever nresults
    /// says.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int lua_gc(IntPtr L, int what, int data);
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);

    /// <summary>
    /// Index -1 is the top itself, hence the extra one: n = 1 gives lua_settop(L, -2), which drops
    /// one value.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// Upvalues count down from the globals index: i = 1 gives -10003.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;
}

/// <summary>The project's C glue (src/Lua/Native/quenmoor_lua.c).</summary>
internal static unsafe partial class GlueApi
{
    public const string Library = "quenmoor_lua";

    /// <summary>Answer of a callback: raise the value on the stack top, prefixed with the caller's position.</summary>
    public const int ErrorWithWhere = -1;
    /// <summary>Answer of a callback: raise the value on the stack top as it is.</summary>
    public const int ErrorRaw = -2;

    /// <summary>Hands the runtime's heap gate (its quenmoor_set_map_gate) the memory limit's check; before the first state.</summary>
    [LibraryImport(Library)] public static partial void qm_use_map_gate(IntPtr setGate);
    [LibraryImport(Library)] public static partial int qm_prepare(IntPtr L);
    [LibraryImport(Library)] public static partial void qm_close(IntPtr L);
    [LibraryImport(Library)] public static partial void qm_set_memory_limit(IntPtr L, nuint limit);
    /// <summary>lua_pcall for managed callers: only inside it may Lua allocations fail.</summary>
    [LibraryImport(Library)] public static partial int qm_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// The callback reports an error through its answer, ErrorWithWhere or ErrorRaw, because a Lua
    /// error's longjmp must not cross managed frames.
    /// </summary>
    [LibraryImport(Library)] public static partial void qm_set_dispatch(delegate* unmanaged[Cdecl]<IntPtr, int, int> fn);
    [LibraryImport(Library)] public static partial void qm_push_callback(IntPtr L, int id);
    [LibraryImport(Library)] public static partial int qm_pgettable(IntPtr L, int t);
    [LibraryImport(Library)] public static partial int qm_psettable(IntPtr L, int t);
    [LibraryImport(Library)] public static partial int qm_ptostring(IntPtr L);
    [LibraryImport(Library)] public static partial void qm_pushvector(IntPtr L, int n, double x, double y, double z, double w, int metaRef);
    [LibraryImport(Library)] public static partial int qm_tovector(IntPtr L, int idx, int n, double* result);
    [LibraryImport(Library)] public static partial void qm_newhandle(IntPtr L, int id, int metaRef);
    /// <summary>
    /// Without the GC transition, the C side must stay short and never call back into managed code.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int qm_handleid(IntPtr L, int idx);
}
