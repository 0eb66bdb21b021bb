using System.Runtime.InteropServices;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Debugging;

/// <summary>The debugging hooks of the C glue (src/Lua/Native/quenmoor_debug.c).</summary>
internal static unsafe partial class DebugApi
{
    /// <summary>Line hook on with the handler on the stack top (popped), or off.</summary>
    [LibraryImport(GlueApi.Library)] public static partial int qm_debug_hook(IntPtr l, int on);
    [LibraryImport(GlueApi.Library)] public static partial int qm_debug_lines(IntPtr l, int* lines, int count);
    [LibraryImport(GlueApi.Library), SuppressGCTransition] public static partial void qm_debug_every_line(IntPtr l, int every);
    /// <summary>Count-hook profiler on with the recorder on the stack top (popped), or off.</summary>
    [LibraryImport(GlueApi.Library)] public static partial int qm_profile_hook(IntPtr l, int on, int intervalMicroseconds);
    [LibraryImport(GlueApi.Library)] public static partial void qm_debug_forget(IntPtr l);
    [LibraryImport(GlueApi.Library)] public static partial void qm_debug_pause(IntPtr l);
    /// <summary>Gives the coroutine at <paramref name="idx"/> the state's hooks as they are now.</summary>
    [LibraryImport(GlueApi.Library)] public static partial void qm_debug_hook_thread(IntPtr l, int idx);
}
