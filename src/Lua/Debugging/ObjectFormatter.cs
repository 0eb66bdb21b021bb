/*
 * Dumps a value as text by one of two routes. A valid Lua reference goes to the format function of
 * formatter.lua, run in the state that owns the value, with the depth as its limit; any other
 * value is formatted here in C#, where depth plays no part.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quenmoor.Lua.Debugging;

/// <summary>A readable dump of a value: tables nested to a depth with their keys in order, cycles marked.</summary>
public static class ObjectFormatter
{
    public const int DefaultDepth = 3;

    /// <summary>
    /// Holds one loaded formatter per state, with weak keys, so an entry here does not keep its
    /// state alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, LuaFunction> _formatters = new();

    public static string Format(object? value) => Format(value, DefaultDepth);

    public static string Format(object? value, int depth)
    {
        if (value is LuaRef { IsValid: true } reference)
        {
            LuaFunction format = _formatters.GetValue(reference.State, state =>
            {
                using LuaTable module = DebugScripts.Load(state, "formatter.lua");
                return DebugScripts.Function(module, "format");
            });
            return format.Invoke<LuaRef, int, string>(reference, depth) ?? "nil";
        }
        return value switch
        {
            null => "nil",
            string text => Quote(text),
            bool flag => flag ? "true" : "false",
            double number => number.ToString("G14", CultureInfo.InvariantCulture),
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? value.GetType().Name,
        };
    }

    /// <summary>
    /// Backslashes are doubled first, or those added by the later replacements would be doubled
    /// too. NUL takes three digits so that a digit after it is not read as part of the escape.
    /// </summary>
    private static string Quote(string text) =>
        "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\0", "\\000") + "\"";
}
