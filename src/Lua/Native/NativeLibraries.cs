using System.Reflection;
using System.Runtime.InteropServices;

namespace Quenmoor.Lua.Native;

/// <summary>
/// Loads the chosen Lua runtime with its symbols global (the C glue and Lua CJSON link against
/// them by name), then the glue and CJSON, and points the import resolver at them.
/// </summary>
internal static partial class NativeLibraries
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object _lock = new();
    private static LuaRuntimeKind? s_loaded;
    private static IntPtr s_runtime;
    private static IntPtr s_glue;
    private static IntPtr s_cjson;

    public static LuaRuntimeKind Loaded => s_loaded ?? throw new InvalidOperationException("no Lua runtime loaded yet");

    public static IntPtr CJson => s_cjson;

    public static void Ensure(LuaRuntimeKind kind)
    {
        lock (_lock)
        {
            if (s_loaded is { } current)
            {
                if (current != kind)
                    throw new InvalidOperationException($"the Lua runtime {current} is already loaded in this process; {kind} cannot be loaded beside it");
                return;
            }
            s_runtime = LoadRuntime(kind);
            s_glue = LoadGlue();
            s_cjson = LoadCJson();
            NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
            // The host's LuaJIT build gates its heap's growth itself, so its allocator need not be wrapped.
            if (NativeLibrary.TryGetExport(s_runtime, "quenmoor_set_map_gate", out IntPtr setGate)) GlueApi.qm_use_map_gate(setGate);
            s_loaded = kind;
        }
    }

    public static IntPtr Export(IntPtr library, string name) => NativeLibrary.GetExport(library, name);

    /// <summary>
    /// Returning zero hands the name back to the default search, which system libraries such as
    /// libdl need.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) => name switch
    {
        LuaApi.Library => s_runtime,
        GlueApi.Library => s_glue,
        _ => IntPtr.Zero,
    };

    /// <summary>
    /// Where each runtime is looked for: the copy a player package carries beside the executable first, then the
    /// system's. On Windows both runtimes are "lua51.dll" (the glue and CJSON import that name), Lua 5.1's in a folder
    /// of its own.
    /// </summary>
    internal static string[] RuntimeNames(LuaRuntimeKind kind)
    {
        bool jit = kind == LuaRuntimeKind.LuaJit;
        if (OperatingSystem.IsWindows())
            return jit ? [Beside("lua51.dll"), "lua51.dll"] : [Beside(Path.Combine("lua5.1", "lua51.dll")), "lua5.1.dll"];
        if (OperatingSystem.IsMacOS())
            return jit
                ? [Beside("libluajit-5.1.2.dylib"), "libluajit-5.1.2.dylib", "libluajit-5.1.dylib"]
                : [Beside("liblua5.1.dylib"), "liblua5.1.dylib"];
        return jit
            ? [Beside("libluajit-5.1.so.2"), "libluajit-5.1.so.2", "libluajit-5.1.so"]
            : [Beside("liblua5.1.so.0"), "liblua5.1.so.0", "liblua5.1.so"];
    }

    private static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    /// <summary>The file the runtime was loaded from, as asked for.</summary>
    public static string LoadedFrom { get; private set; } = string.Empty;

    public static IntPtr Runtime => s_runtime;

    /// <summary>What the host's LuaJIT build reserved for machine code at load; null for any other runtime build.</summary>
    public static unsafe long? MachineCodeReserved()
    {
        if (s_runtime == IntPtr.Zero || !NativeLibrary.TryGetExport(s_runtime, "quenmoor_mcode_reserved", out IntPtr fn)) return null;
        return (long)((delegate* unmanaged<nuint>)fn)();
    }

    /// <summary>Machine-code areas served from that reservation, and those that found it full.</summary>
    public static unsafe (long Served, long Fallbacks)? MachineCodeAreas()
    {
        if (s_runtime == IntPtr.Zero || !NativeLibrary.TryGetExport(s_runtime, "quenmoor_mcode_counts", out IntPtr fn)) return null;
        long served, fallbacks;
        ((delegate* unmanaged<long*, long*, void>)fn)(&served, &fallbacks);
        return (served, fallbacks);
    }

    private static IntPtr LoadRuntime(LuaRuntimeKind kind)
    {
        foreach (string name in RuntimeNames(kind))
        {
            if (Path.IsPathRooted(name) && !File.Exists(name)) continue;
            IntPtr handle = OpenGlobal(name);
            if (handle == IntPtr.Zero) continue;
            LoadedFrom = name;
            return handle;
        }
        throw new DllNotFoundException($"cannot load the Lua runtime {kind} (tried {string.Join(", ", RuntimeNames(kind))})");
    }

    private static IntPtr LoadGlue()
    {
        string file = OperatingSystem.IsWindows() ? "quenmoor_lua.dll" : OperatingSystem.IsMacOS() ? "libquenmoor_lua.dylib" : "libquenmoor_lua.so";
        string path = Beside(file);
        if (!File.Exists(path))
            throw new DllNotFoundException($"the Lua glue library {path} is missing; run scripts/build-native.sh");
        return NativeLibrary.Load(path);
    }

    private static IntPtr LoadCJson()
    {
        string name = OperatingSystem.IsWindows() ? "cjson.dll" : OperatingSystem.IsMacOS() ? "liblua5.1-cjson.dylib" : "liblua5.1-cjson.so.0";
        if (File.Exists(Beside(name)) && NativeLibrary.TryLoad(Beside(name), out IntPtr packaged)) return packaged;
        return NativeLibrary.TryLoad(name, out IntPtr handle) ? handle : IntPtr.Zero;
    }

    private static IntPtr OpenGlobal(string name)
    {
        if (OperatingSystem.IsWindows())
            return NativeLibrary.TryLoad(name, out IntPtr h) ? h : IntPtr.Zero;
        // NativeLibrary.Load opens with RTLD_LOCAL; the runtime's symbols must be visible to CJSON and the glue.
        IntPtr handle = DlOpen(name, RTLD_NOW | RTLD_GLOBAL);
        // A failed dlopen gives zero rather than an exception, so LoadRuntime can move on to the
        // next name.
        return handle;
    }

    /// <summary>
    /// Newer glibc exports dlopen from libc itself, while older versions keep it in libdl. A
    /// missing entry point or a missing libc.so.6 therefore both lead to the libdl import.
    /// </summary>
    private static IntPtr DlOpen(string name, int flags)
    {
        if (OperatingSystem.IsMacOS()) return dlopen_system(name, flags);
        try { return dlopen(name, flags); }
        catch (EntryPointNotFoundException) { return dlopen_dl(name, flags); }
        catch (DllNotFoundException) { return dlopen_dl(name, flags); }
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);

    [LibraryImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen_system(string file, int mode);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen_dl(string file, int mode);
}
