/*
 * Starts the built program as a separate process for ten frames and examines everything it
 * printed. Terminal runs it and returns its output as lines; the test calls it twice, without and
 * with the verbose switch, and uses the first run's outcome line to decide what the second must
 * show.
 */
using System.Diagnostics;
using Quenmoor.Testing;

namespace Quenmoor.Window.Tests;

/// <summary>The window executable's terminal at start: the sound device's outcome in one log line, not the sound library's chatter.</summary>
public sealed class AudioMessagesTests : TestHost
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-audio-").FullName;

    /// <summary>
    /// Both comparisons respect case, so the program's own "] audio: " line is not taken for one of
    /// the library's "AUDIO: " lines.
    /// </summary>
    private static bool IsSoundLibraryLine(string line) =>
        line.StartsWith("ALSA lib ", StringComparison.Ordinal) || line.Contains("AUDIO: ", StringComparison.Ordinal);

    private async Task<string[]> Terminal(params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quenmoor.dll") } };
        foreach (string a in new[] { "--frames", "10", "--data-root", Path.Combine(_folder, "data") }.Concat(extra)) start.ArgumentList.Add(a);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        using Process process = Process.Start(start)!;
        // Both pipes are read before the wait: a child that filled an unread pipe would block and
        // never exit. The two texts are joined afterwards, so line order between the streams means
        // nothing.
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Takes the child's own subprocesses down too; the failure that follows then ends the
            // test.
            process.Kill(true);
            Assert.Fail("quenmoor did not exit within 60 s");
        }
        return (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public async Task The_sound_device_is_one_log_line_and_its_library_s_messages_only_come_with_verbose_audio()
    {
        Screens.RequireDisplay();
        string[] quiet = await Terminal();
        Assert.DoesNotContain(quiet, IsSoundLibraryLine);
        // Requires exactly one match and returns it, so its text can choose the branch below.
        string outcome = Assert.Single(quiet, l => l.Contains("] audio: ", StringComparison.Ordinal));

        string[] verbose = await Terminal("--verbose-audio");
        Assert.Single(verbose, l => l.Contains("] audio: ", StringComparison.Ordinal));
        // What was held back is what the verbose run shows: none on a machine whose sound card answers at once.
        if (outcome.Contains("messages of the sound library held back", StringComparison.Ordinal)) Assert.Contains(verbose, IsSoundLibraryLine);
        else Assert.DoesNotContain(verbose, l => l.StartsWith("ALSA lib ", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }
}
