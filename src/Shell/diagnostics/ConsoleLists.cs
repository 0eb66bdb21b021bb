using Quenmoor.Engine.Diagnostics;

namespace Framework;

/// <summary>
/// The console's five lists, each entry formatted as the console keeps it: "[" + type + "]:" + message in its colour
/// tag, errors and exceptions with the first two stack-trace lines in their own list.
/// </summary>
internal sealed class ConsoleLists
{
    public readonly ConsoleText All = new();
    public readonly ConsoleText Logs = new();
    public readonly ConsoleText Warnings = new();
    public readonly ConsoleText Errors = new();
    public readonly ConsoleText Exceptions = new();

    public void Add(string logString, string stackTrace, LogType type)
    {
        logString ??= string.Empty;
        switch (type)
        {
            case LogType.Error:
                Entry(Errors, "<color=red>", "[Error]:", logString, "</color>").Append('\n');
                Trace(Errors, stackTrace);
                Entry(All, "<color=red>", "[Error]:", logString, "</color>").Append("\t\n");
                break;
            case LogType.Warning:
                Entry(Warnings, "<color=yellow>", "[Warning]:", logString, "</color>").Append("\t\n");
                Entry(All, "<color=yellow>", "[Warning]:", logString, "</color>").Append("\t\n");
                break;
            case LogType.Log:
                Entry(Logs, "<color=white>", "[Log]:", logString, "</color>").Append("\t\n");
                Entry(All, "<color=white>", "[Log]:", logString, "</color>").Append("\t\n");
                break;
            case LogType.Exception:
                Entry(Exceptions, "<color=red>", "[Exception]:", logString, "</color>").Append('\n');
                Trace(Exceptions, stackTrace);
                Entry(All, "<color=red>", "[Exception]:", logString, "</color>").Append("\t\n");
                break;
            default:
                Entry(All, string.Empty, "[" + type + "]:", logString, string.Empty).Append("\t\n");
                break;
        }
    }

    public void Clear()
    {
        All.Text = Logs.Text = Warnings.Text = Errors.Text = Exceptions.Text = string.Empty;
    }

    private static ConsoleText Entry(ConsoleText list, string open, string type, string message, string close) =>
        list.Append(open).Append(type).Append(message).Append(close);

    /// <summary>The first two lines of the stack trace, each ended by a tab and a line feed; nothing when it has fewer.</summary>
    private static void Trace(ConsoleText list, string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace)) return;
        int first = stackTrace.IndexOf('\n');
        if (first < 0) return;
        int second = stackTrace.IndexOf('\n', first + 1);
        int end = second < 0 ? stackTrace.Length : second;
        list.Append(stackTrace, 0, first).Append("\t\n").Append(stackTrace, first + 1, end - first - 1).Append("\t\n");
    }
}
