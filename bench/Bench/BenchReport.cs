using System.Globalization;

namespace Quenmoor.Bench;

/// <summary>Collects result rows and prints them last, one line each, in the fixed form the reports use.</summary>
public static class BenchReport
{
    private static readonly List<string> _rows = new();

    /// <summary>
    /// Adds a row; with a baseline the ratio is baseline/ours when lower is better (ours/baseline otherwise),
    /// so a ratio above 1 always means ours is better.
    /// </summary>
    public static void Row(string name, double ours, string unit, string? baselineName = null, double? baselineValue = null, bool lowerIsBetter = true)
    {
        string line = $"{name}: ours {Format(ours)} {unit}";
        if (baselineName is not null && baselineValue is { } b)
        {
            double ratio = lowerIsBetter ? Divide(b, ours) : Divide(ours, b);
            line += $", {baselineName} {Format(b)} {unit}, ratio {Format(ratio)}";
        }
        _rows.Add(line);
        Console.Error.WriteLine("  " + line);
    }

    public static void Print()
    {
        foreach (string row in _rows) Console.WriteLine(row);
        _rows.Clear();
    }

    private static double Divide(double a, double b) => b == 0 ? (a == 0 ? 1 : double.PositiveInfinity) : a / b;

    private static string Format(double v) =>
        double.IsInfinity(v) ? "inf" : Math.Abs(v) >= 100 ? v.ToString("F0", CultureInfo.InvariantCulture) : v.ToString("G3", CultureInfo.InvariantCulture);
}
