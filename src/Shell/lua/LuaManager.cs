using System.Diagnostics;
using System.Globalization;
using Framework.Utility;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;
using Quenmoor.Lua;

namespace Framework;

/// <summary>Owns the process's one Lua state: its creation, the start of the game's scripts, and calls into it by name.</summary>
public class LuaManager : ScriptComponent
{
    /// <summary>The eight Lua bundles the host registers itself, in order.</summary>
    public static readonly string[] BuiltInBundles =
    {
        "lua/lua", "lua/lua_cjson", "lua/lpeg", "lua/lua_misc", "lua/lua_system",
        "lua/lua_system_Injection", "lua/lua_system_reflection", "lua/lua_stagekit",
    };

    public const string PreludeFile = "System/Prelude";

    /// <summary>The state; scripts read and write it by this name.</summary>
    public LuaState? mLuaState;

    private LuaLoader? m_LuaLoader;
    private LuaLooperComponent? m_LuaLooper;

    internal LuaLoader? Loader => m_LuaLoader;

    internal LuaLooperComponent? Looper => m_LuaLooper;

    protected override void Awake()
    {
        // The loader first: the state reads every file through whichever loader is current.
        m_LuaLoader = new LuaLoader();
        mLuaState = new LuaState(ForwardToLog);
        int limit = GameConst.Settings.LuaMemoryLimitMB;
        mLuaState.MemoryLimit = (long)limit * 1024 * 1024;
        Log.Info(mLuaState.RuntimeDescription + (limit > 0 ? $"; Lua memory limit {limit} MiB (LuaMemoryLimitMB)" : "; no Lua memory limit (LuaMemoryLimitMB is 0)"));
        Quenmoor.Lua.Debugging.LuaDiagnostics.Use(mLuaState);
        OpenLibs();
        var watch = Stopwatch.StartNew();
        mLuaState.Bind(ShellBindings.Create());
        Log.Info(string.Format("Register lua type cost time: {0}", watch.Elapsed.TotalSeconds.ToString("0.######", CultureInfo.InvariantCulture)));
        ScriptDebugging.StateCreated(mLuaState);
    }

    /// <summary>The JSON modules are opened with the state itself; nothing more to register.</summary>
    public void OpenLibs()
    {
    }

    public void InitStart()
    {
        if (mLuaState is null || m_LuaLoader is null) return;
        InitLuaPath();
        InitLuaBundle();
        StartRuntime();
        ScriptDebugging.BeforeMain();
        StartMain();
        StartLooper();
    }

    private void InitLuaPath()
    {
        if (GameConst.DebugMode)
        {
            m_LuaLoader!.AddSearchPath(PlatformFacts.ApplicationDataPath + "/Lua");
            m_LuaLoader.AddSearchPath(LuaConst.runtimeLuaDir);
        }
        else
        {
            m_LuaLoader!.AddSearchPath(Util.DataPath + "lua");
        }
    }

    private void InitLuaBundle()
    {
        if (!m_LuaLoader!.BundleMode) return;
        foreach (string name in BuiltInBundles) m_LuaLoader.AddBundle(name);
    }

    /// <summary>The Lua-side libraries shipped in the built-in bundles, when the content carries them.</summary>
    private void StartRuntime()
    {
        if (m_LuaLoader!.ReadFile(PreludeFile) is null) return;
        mLuaState!.DoString("require('" + PreludeFile + "')", "=prelude");
    }

    private void StartMain()
    {
        DoFile("Main.lua");
        using LuaFunction? main = mLuaState!.GetFunction("Main");
        if (main is null)
        {
            LogMissing("Main");
            return;
        }
        main.Call();
    }

    private void StartLooper()
    {
        // A second start (the content announced ready again) keeps one looper, so the beats stay once per frame.
        m_LuaLooper ??= SceneObject.AddComponent<LuaLooperComponent>();
        m_LuaLooper.Attach(mLuaState!);
    }

    public void DoFile(string filename)
    {
        if (mLuaState is null) return;
        mLuaState.DoFile(filename);
    }

    public void AddBundle(string bundleName) => m_LuaLoader?.AddBundle("lua/" + bundleName);

    /// <summary>Calls a Lua function by its dotted path; arguments beyond eight are dropped with the rest.</summary>
    public object? CallFunction(string funcName, params object?[]? args)
    {
        int dot = funcName.LastIndexOf('.');
        return dot < 0
            ? CallFunction(string.Empty, funcName, args)
            : CallFunction(funcName[..dot], funcName[(dot + 1)..], args);
    }

    /// <summary>Calls function <paramref name="func"/> of the Lua table <paramref name="module"/>: the path
    /// is looked up afresh each call, since scripts may replace the function, and no reference is kept.</summary>
    internal object? CallFunction(string module, string func, object?[]? args)
    {
        if (mLuaState is null) return null;
        int inner = func.LastIndexOf('.');
        if (inner >= 0)
        {
            // A dotted function name continues the module's path: ("M", "A.B") is M.A.B.
            module = module.Length == 0 ? func[..inner] : module + "." + func[..inner];
            func = func[(inner + 1)..];
        }
        int count = args?.Length ?? 0;
        ReadOnlySpan<object?> passed = count is >= 1 and <= 8 ? args : ReadOnlySpan<object?>.Empty;
        if (!mLuaState.TryCall(module, func, passed)) LogMissing(module.Length == 0 ? func : module + "." + func);
        return null;
    }

    internal object? CallFunction<T1, T2>(string module, string func, T1 arg1, T2 arg2)
    {
        if (mLuaState is null) return null;
        if (func.Contains('.')) return CallFunction(module, func, [arg1, arg2]);
        if (!mLuaState.TryCall(module, func, arg1, arg2)) LogMissing(module.Length == 0 ? func : module + "." + func);
        return null;
    }

    public void SetField(string path, object? value)
    {
        mLuaState?.Set(path, value);
    }

    public object? GetField(string path) => mLuaState?[path];

    public void LuaGC() => mLuaState?.Collect();

    public void Close()
    {
        if (m_LuaLooper is not null)
        {
            SceneObject.DestroyComponent(m_LuaLooper);
            m_LuaLooper = null;
        }
        if (mLuaState is not null)
        {
            mLuaState.Dispose();
            mLuaState = null;
        }
        m_LuaLoader = null;
    }

    private static void ForwardToLog(LuaLogLevel level, string message)
    {
        switch (level)
        {
            case LuaLogLevel.Error: Log.Error(message); break;
            case LuaLogLevel.Warning: Log.Warning(message); break;
            default: Log.Info(message); break;
        }
    }

    private static void LogMissing(string name) => Log.Warning(string.Format("Lua function {0} not exists", name));
}
