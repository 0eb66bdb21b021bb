using System.Globalization;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>The JIT compiler's state: switched off where it could only fail, and described for the start-up log.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Names a file that receives LuaJIT's own verbose JIT log (jit.v) for every state of the process.</summary>
    public const string JitLogVariable = "QUENMOOR_JIT_LOG";

    private string _jitNote = string.Empty;

    private void ConfigureJit()
    {
        if (Runtime != LuaRuntimeKind.LuaJit) return;
        if (LuaRuntime.MachineCodeReserved == 0)
        {
            // Every trace would fail to find machine-code memory and be retried without end: interpreted is faster.
            RunPrivate("jit.off()");
            _jitNote = "no free address space within reach of the runtime's code at load, so machine code could not be placed";
        }
        string? log = Environment.GetEnvironmentVariable(JitLogVariable);
        if (!string.IsNullOrEmpty(log)) StartJitLog(log);
    }

    // jit.v and the vmdef table it reads come with the host's LuaJIT build, beside the assemblies.
    private void StartJitLog(string file)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "luajit", "jit");
        string vmdef = Path.Combine(folder, "vmdef.lua"), verbose = Path.Combine(folder, "v.lua");
        if (!File.Exists(vmdef) || !File.Exists(verbose))
        {
            Log(LuaLogLevel.Warning, $"{JitLogVariable} is set but LuaJIT's jit.v is not beside the host ({folder})");
            return;
        }
        RunPrivate("local vmdef, v, file = ... package.loaded['jit.vmdef'] = vmdef('jit.vmdef') v('jit.v').start(file)",
            File.ReadAllBytes(vmdef), File.ReadAllBytes(verbose), file);
    }

    // Runs host code with chunks loaded from bytes as its arguments; failures are the host's own fault.
    private void RunPrivate(string code, byte[]? first = null, byte[]? second = null, string? text = null)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            if (Load(L, System.Text.Encoding.UTF8.GetBytes(code), "=quenmoor") != 0) throw PopError(L);
            int n = 0;
            foreach (byte[]? chunk in new[] { first, second })
            {
                if (chunk is null) continue;
                if (Load(L, chunk, "=luajit") != 0) throw PopError(L);
                n++;
            }
            if (text is not null) { LuaStack.PushString(L, text); n++; }
            if (GlueApi.qm_pcall(L, n, 0, 0) != 0) throw PopError(L);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>One line for the start-up log: the runtime, where it came from and whether its JIT compiles.</summary>
    public string RuntimeDescription
    {
        get
        {
            CheckUsable();
            string from = NativeLibraries.LoadedFrom;
            if (Runtime != LuaRuntimeKind.LuaJit) return $"Lua runtime: Lua 5.1 ({from}), interpreter only";
            string status = DoString<string>("local s = { jit.status() } s[1] = s[1] and 'on' or 'off' return table.concat(s, ' ')", "=quenmoor") ?? "unknown";
            string version = DoString<string>("return jit.version", "=quenmoor") ?? "LuaJIT";
            string area = LuaRuntime.MachineCodeReserved switch
            {
                null => "machine-code area not reserved (not the host's LuaJIT build: traces may fail to find machine-code memory)",
                0 => "machine-code area not reserved: " + _jitNote,
                long bytes => string.Create(CultureInfo.InvariantCulture, $"machine-code area of {bytes / (1024 * 1024)} MiB reserved within reach of the runtime's code"),
            };
            return $"Lua runtime: {version} ({from}), JIT {status}; {area}";
        }
    }
}
