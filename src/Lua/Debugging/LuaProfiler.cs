using System.Diagnostics;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Debugging;

/// <summary>One function's share of the samples.</summary>
public sealed record FunctionTime(string Function, long Samples, double Milliseconds);

/// <summary>
/// Samples where Lua spends its time, by call stack. On LuaJIT its own sampling profiler (compiled code
/// included); on Lua 5.1 a count hook, on every coroutine, that takes a sample once per interval. Stacks are written root first,
/// each frame as "file:function", joined by ";". Main thread only, like the state.
/// </summary>
public sealed class LuaProfiler : IDisposable
{
    public const int DefaultIntervalMicroseconds = 1000;

    private readonly LuaState _state;
    private readonly LuaTable _module;
    private readonly LuaFunction _start;
    private readonly LuaFunction _stop;
    private readonly LuaFunction _take;
    private readonly CoroutineHooks _coroutines;
    private readonly Dictionary<string, long> _stacks = new(StringComparer.Ordinal);
    private readonly Queue<(long Ticks, Dictionary<string, long> Self)> _recent = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _disposed;

    public LuaProfiler(LuaState state)
    {
        _state = state;
        _module = DebugScripts.Load(state, "profiler.lua", StartCountHook, StopCountHook);
        _start = DebugScripts.Function(_module, "start");
        _stop = DebugScripts.Function(_module, "stop");
        _take = DebugScripts.Function(_module, "take");
        _coroutines = new CoroutineHooks(state);
        state.Closing += OnStateClosing;
    }

    public LuaState State => _state;

    public bool IsRunning { get; private set; }

    public int IntervalMicroseconds { get; private set; } = DefaultIntervalMicroseconds;

    /// <summary>Samples since the profiler was made, by folded stack.</summary>
    public IReadOnlyDictionary<string, long> Stacks
    {
        get
        {
            Collect();
            return _stacks;
        }
    }

    public long TotalSamples => Stacks.Values.Sum();

    public void Start(int intervalMicroseconds = DefaultIntervalMicroseconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMicroseconds, 100);
        if (IsRunning || _state.IsDisposed) return;
        IntervalMicroseconds = intervalMicroseconds;
        _start.Call(intervalMicroseconds);
        _coroutines.Spread();
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning || _state.IsDisposed) return;
        _stop.Call();
        _coroutines.Spread();
        IsRunning = false;
        Collect();
    }

    /// <summary>Moves the samples taken in Lua since the last collection into the totals and the recent window.</summary>
    public void Collect()
    {
        if (_state.IsDisposed || _disposed) return;
        using LuaTable? taken = _take.Invoke<LuaTable>();
        if (taken is null) return;
        int n = taken.Length;
        if (n == 0) return;
        var self = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int i = 1; i + 1 <= n; i += 2)
        {
            string stack = taken.Get<string>(i) ?? string.Empty;
            long count = (long)taken.Get<double>(i + 1);
            _stacks[stack] = _stacks.GetValueOrDefault(stack) + count;
            string leaf = Leaf(stack);
            self[leaf] = self.GetValueOrDefault(leaf) + count;
        }
        _recent.Enqueue((_clock.ElapsedTicks, self));
        while (_recent.Count > 256) _recent.Dequeue();
    }

    /// <summary>The functions with the most samples of their own (not their callees') over the last <paramref name="window"/>.</summary>
    public IReadOnlyList<FunctionTime> TopBySelfTime(int count, TimeSpan window)
    {
        Collect();
        long since = _clock.ElapsedTicks - (long)(window.TotalSeconds * Stopwatch.Frequency);
        var sum = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (ticks, self) in _recent)
        {
            if (ticks < since) continue;
            foreach (var (function, samples) in self) sum[function] = sum.GetValueOrDefault(function) + samples;
        }
        double perSample = IntervalMicroseconds / 1000.0;
        return sum.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(count)
            .Select(p => new FunctionTime(p.Key, p.Value, p.Value * perSample)).ToList();
    }

    /// <summary>The functions with the most samples of their own since the profiler was made.</summary>
    public IReadOnlyList<FunctionTime> TopBySelfTime(int count)
    {
        var sum = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (stack, samples) in Stacks)
        {
            string leaf = Leaf(stack);
            sum[leaf] = sum.GetValueOrDefault(leaf) + samples;
        }
        double perSample = IntervalMicroseconds / 1000.0;
        return sum.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(count)
            .Select(p => new FunctionTime(p.Key, p.Value, p.Value * perSample)).ToList();
    }

    public static string Leaf(string stack)
    {
        int cut = stack.LastIndexOf(';');
        return cut < 0 ? stack : stack[(cut + 1)..];
    }

    /// <summary>Writes the samples so far: speedscope JSON for a ".json" file, folded stacks otherwise.</summary>
    public void Save(string path)
    {
        var stacks = Stacks;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            File.WriteAllText(path, ProfileFormats.Speedscope(stacks, IntervalMicroseconds, Path.GetFileName(path)));
        else
            File.WriteAllText(path, ProfileFormats.Folded(stacks));
    }

    /// <summary>Samples still in Lua are kept when the state closes while profiling.</summary>
    private void OnStateClosing()
    {
        if (IsRunning)
        {
            try
            {
                Stop();
            }
            catch (LuaScriptException)
            {
                IsRunning = false;
            }
        }
        else
        {
            Collect();
        }
        _disposed = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (!_state.IsDisposed)
        {
            Stop();
            _state.Closing -= OnStateClosing;
        }
        _disposed = true;
        _start.Dispose();
        _stop.Dispose();
        _take.Dispose();
        _coroutines.Dispose();
        _module.Dispose();
    }

    // Lua 5.1: start51(record, interval) puts the recorder on the main thread, whose coroutines inherit it.
    private static int StartCountHook(LuaState state, IntPtr l)
    {
        int interval = (int)LuaApi.lua_tonumber(l, 2);
        LuaApi.lua_pushvalue(l, 1);
        int reference = LuaApi.luaL_ref(l, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_rawgeti(state.L, LuaApi.LUA_REGISTRYINDEX, reference);
        LuaApi.luaL_unref(l, LuaApi.LUA_REGISTRYINDEX, reference);
        DebugApi.qm_profile_hook(state.L, 1, interval);
        return 0;
    }

    private static int StopCountHook(LuaState state, IntPtr l)
    {
        DebugApi.qm_profile_hook(state.L, 0, 0);
        return 0;
    }
}
