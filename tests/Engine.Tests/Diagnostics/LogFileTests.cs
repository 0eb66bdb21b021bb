/*
 * Tests the log's file output: order and format of lines, how soon they arrive, and stack traces.
 * The constructor points the log at a file in a folder of the test's own and silences the console;
 * Dispose undoes both. Tests write through Log and read the file back while the log still has it
 * open.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Engine.Tests;

public sealed class LogFileTests : EngineFixture
{
    /// <summary>
    /// The random folder keeps runs apart. It is not created here, so SetFile has to do that.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"quenmoor-log-{Guid.NewGuid():N}", "run.log");
    private readonly bool _console = Log.WriteToConsole;

    public LogFileTests()
    {
        Log.WriteToConsole = false;
        Log.SetFile(_path);
    }

    public override void Dispose()
    {
        // The log must let go of the file before the folder is deleted, since Windows refuses to
        // delete an open file.
        Log.SetFile(null);
        Log.WriteToConsole = _console;
        Directory.Delete(Path.GetDirectoryName(_path)!, true);
        base.Dispose();
    }

    private string Read()
    {
        // Sharing for writing is needed because the log may still hold the file open to write.
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Every_line_is_in_the_file_in_order_with_its_time_and_level()
    {
        for (int i = 0; i < 30_000; i++) Log.Info($"line {i}");
        Log.Warning("careful");
        Log.Flush();
        string[] lines = Read().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(30_001, lines.Length);
        var stamped = new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} \[(info|warning)\] (.*)$");
        for (int i = 0; i < 30_000; i++) Assert.Equal($"line {i}", stamped.Match(lines[i]).Groups[2].Value);
        Assert.Equal("warning", stamped.Match(lines[^1]).Groups[1].Value);
    }

    [Fact]
    public void A_line_reaches_the_file_soon_without_a_flush_and_an_error_at_once()
    {
        Log.Info("quiet line");
        var clock = Stopwatch.StartNew();
        while (!Read().Contains("quiet line", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        Assert.Contains("[info] quiet line", Read());

        Log.Error("disk full");
        // No flush or wait comes before this read: an error has to be in the file when the call
        // returns.
        Assert.Contains("[error] disk full", Read());
    }

    [Fact]
    public void An_exception_carries_its_stack_trace_on_the_following_lines()
    {
        try
        {
            // Thrown rather than just constructed, because an exception has no stack trace until
            // it is thrown.
            throw new InvalidOperationException("broken");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
        string text = Read();
        Assert.Contains("[exception] InvalidOperationException: broken" + Environment.NewLine + "   at ", text);
    }
}
