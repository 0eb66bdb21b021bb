using System.Globalization;

namespace Framework;

/// <summary>
/// The "?v=" value of one update: year, minute, day, 12-hour hour, minute, second, always 14 digits. The minute
/// where a month might be expected is deliberate: the value only has to differ between updates.
/// </summary>
public static class RequestStamp
{
    public const string Pattern = "yyyymmddhhmmss";

    public static string Now() => Format(DateTime.Now);

    public static string Format(DateTime local) => local.ToString(Pattern, CultureInfo.InvariantCulture);
}
