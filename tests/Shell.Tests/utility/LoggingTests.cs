/*
 * Checks how Util's log methods treat format placeholders, by recording the entries that
 * Log.MessageReceived delivers while an action runs.
 */
using Framework.Utility;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Shell.Tests.Utility;

public sealed class LoggingTests
{
    /// <summary>
    /// The handler is removed in the finally block, so a throwing action can't leave it attached to
    /// the static event.
    /// </summary>
    private static List<LogEntry> Capture(Action write)
    {
        var seen = new List<LogEntry>();
        void OnEntry(LogEntry e) => seen.Add(e);
        Log.MessageReceived += OnEntry;
        try
        {
            write();
        }
        finally
        {
            Log.MessageReceived -= OnEntry;
        }
        return seen;
    }

    /// <summary>
    /// An empty argument array must skip formatting, since string.Format would raise on {0}.
    /// </summary>
    [Fact]
    public void Placeholders_stay_without_arguments_and_are_filled_with_them()
    {
        var seen = Capture(() =>
        {
            Util.Log("load {0}");
            Util.LogWarning("load {0}", Array.Empty<object>());
            Util.LogError("load {0} of {1}", "a", 2);
        });
        Assert.Equal(
            new[] { (LogLevel.Info, "load {0}"), (LogLevel.Warning, "load {0}"), (LogLevel.Error, "load a of 2") },
            seen.Select(e => (e.Level, e.Message)));
    }

    /// <summary>
    /// Index 1 has no argument. The exception is caught inside the action so Capture still returns
    /// its list.
    /// </summary>
    [Fact]
    public void A_mismatched_format_raises_and_logs_nothing()
    {
        var seen = Capture(() => Assert.Throws<FormatException>(() => Util.Log("{1}", "only one")));
        Assert.Empty(seen);
    }
}
