using System.Globalization;
using System.Text;

namespace Quenmoor.Lua.Debugging;

/// <summary>The profiler as the scripts see it: start and stop sampling, read the top functions, save a profile.</summary>
public static class Profiler
{
    public static bool IsRunning => LuaDiagnostics.Profiler?.IsRunning ?? false;

    public static void Start() => Require().Start();

    public static void Stop() => LuaDiagnostics.Profiler?.Stop();

    /// <summary>The <paramref name="count"/> functions with the most time of their own since profiling began, one a line: milliseconds, samples, name.</summary>
    public static string Report(int count)
    {
        var text = new StringBuilder();
        foreach (FunctionTime entry in Require().TopBySelfTime(Math.Max(1, count)))
            text.Append(entry.Milliseconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms\t")
                .Append(entry.Samples.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(entry.Function).Append('\n');
        return text.ToString();
    }

    /// <summary>Writes the samples so far: speedscope JSON for a ".json" path, folded stacks otherwise.</summary>
    public static void Save(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Profiler.Save needs a file path", nameof(path));
        Require().Save(path);
    }

    private static LuaProfiler Require() =>
        LuaDiagnostics.Profiler ?? throw new InvalidOperationException("the profiler has no Lua state to sample");
}
