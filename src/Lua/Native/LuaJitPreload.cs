using System.Runtime.InteropServices;

namespace Quenmoor.Lua;

/// <summary>
/// Starts the process again with the host's LuaJIT preloaded. By the time managed code runs, the .NET runtime has
/// reserved its GC region range and its executable memory, and the gap a library loaded later lands in is soon
/// filled by malloc arenas and thread stacks: LuaJIT's machine code, which must lie within +-1 GB of the library,
/// finds no room. Preloaded, the library is mapped before any of that and reserves its area at once.
/// </summary>
public static partial class LuaJitPreload
{
    private const string Marker = "QUENMOOR_LUAJIT_PRELOADED";

    /// <summary>
    /// When LuaJIT is the chosen runtime and its host build sits beside the assemblies, replaces this process by the
    /// same command with that library preloaded (same process id, arguments and environment). Returns when nothing was
    /// needed or the exec failed; after the exec it clears the preload so that child processes do not inherit it.
    /// </summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        string library = Path.Combine(AppContext.BaseDirectory, "libluajit-5.1.so.2");
        if (Environment.GetEnvironmentVariable(Marker) is { } marker)
        {
            string previous = marker.StartsWith("was:", StringComparison.Ordinal) ? marker[4..] : string.Empty;
            Environment.SetEnvironmentVariable(Marker, null);
            Environment.SetEnvironmentVariable("LD_PRELOAD", previous.Length == 0 ? null : previous);
            return;
        }
        LuaRuntimeKind kind;
        try { kind = LuaRuntime.Kind; }
        catch (InvalidOperationException) { return; }  // reported by the host with the other start-up problems
        if (kind != LuaRuntimeKind.LuaJit || !File.Exists(library)) return;

        string[] argv;
        try { argv = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0'); }
        catch (IOException) { return; }
        string preload = Environment.GetEnvironmentVariable("LD_PRELOAD") ?? string.Empty;
        var environment = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            string name = (string)e.Key;
            if (name is "LD_PRELOAD" or Marker) continue;
            environment.Add(name + "=" + e.Value);
        }
        environment.Add("LD_PRELOAD=" + (preload.Length == 0 ? library : library + ":" + preload));
        environment.Add(Marker + "=was:" + preload);
        Exec("/proc/self/exe", argv, environment);
    }

    private static void Exec(string path, string[] argv, List<string> environment)
    {
        IntPtr[] args = ToNative(argv), env = ToNative(environment);
        try
        {
            execve(path, args, env);
        }
        finally
        {
            // Only reached when the exec failed: the process goes on as it is.
            foreach (IntPtr p in args) Marshal.FreeCoTaskMem(p);
            foreach (IntPtr p in env) Marshal.FreeCoTaskMem(p);
        }
    }

    private static IntPtr[] ToNative(IReadOnlyList<string> values)
    {
        var native = new IntPtr[values.Count + 1];
        for (int i = 0; i < values.Count; i++) native[i] = Marshal.StringToCoTaskMemUTF8(values[i]);
        return native;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int execve(string path, IntPtr[] argv, IntPtr[] envp);
}
