/*
 * Collects log messages as coloured console text so that the console's long strings grow once per
 * batch, not once per message. Add formats a message and appends it to the builder of its type and
 * to the combined one. The console reads the properties into its lists and then calls Clear;
 * without that call the same entries would be appended again.
 */
using System.Text;
using Quenmoor.Engine.Diagnostics;

namespace Framework;

/// <summary>
/// Console entries not yet added to the console's lists, formatted as the console keeps them: "[" + type + "]:"
/// + message in its colour tag, errors and exceptions with the first two stack-trace lines.
/// </summary>
internal sealed class PendingLogEntries
{
    private readonly StringBuilder m_All = new();
    private readonly StringBuilder m_Logs = new();
    private readonly StringBuilder m_Warnings = new();
    private readonly StringBuilder m_Errors = new();
    private readonly StringBuilder m_Exceptions = new();

    /// <summary>
    /// Add appends to m_All whatever the type, so its length alone answers for all five builders.
    /// </summary>
    public bool IsEmpty => m_All.Length == 0;

    public string All => m_All.ToString();

    public string Logs => m_Logs.ToString();

    public string Warnings => m_Warnings.ToString();

    public string Errors => m_Errors.ToString();

    public string Exceptions => m_Exceptions.ToString();

    public void Add(string logString, string stackTrace, LogType type)
    {
        string entry = "[" + type + "]:" + logString;
        string trace = string.Empty;
        if (type is LogType.Error or LogType.Exception)
        {
            // A null trace counts as empty, and a trace of one line is left out: "a\nb\nc" gives
            // "a\t\nb\t\n", while "a" gives nothing.
            string[] parts = (stackTrace ?? string.Empty).Split('\n');
            if (parts.Length >= 2) trace = parts[0] + "\t\n" + parts[1] + "\t\n";
        }
        switch (type)
        {
            case LogType.Error:
                entry = "<color=red>" + entry + "</color>";
                m_Errors.Append(entry).Append('\n').Append(trace);
                break;
            case LogType.Warning:
                entry = "<color=yellow>" + entry + "</color>";
                m_Warnings.Append(entry).Append("\t\n");
                break;
            case LogType.Log:
                entry = "<color=white>" + entry + "</color>";
                m_Logs.Append(entry).Append("\t\n");
                break;
            case LogType.Exception:
                entry = "<color=red>" + entry + "</color>";
                m_Exceptions.Append(entry).Append('\n').Append(trace);
                break;
        }
        // A type without a case above arrives here untagged and appears only in the combined list.
        m_All.Append(entry).Append("\t\n");
    }

    public void Clear()
    {
        m_All.Clear();
        m_Logs.Clear();
        m_Warnings.Clear();
        m_Errors.Clear();
        m_Exceptions.Clear();
    }
}
