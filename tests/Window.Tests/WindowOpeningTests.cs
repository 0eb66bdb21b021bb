using System.Diagnostics;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Testing;
using Raylib_cs;

namespace Quenmoor.Window.Tests;

/// <summary>
/// Windows opened one after another in one process, as the window tests and a restarted game open them: under Xvfb
/// each close leaves the server without clients, and it resets.
/// </summary>
public sealed class WindowOpeningTests : TestHost
{
    private static string? GlDispatchCode() =>
        File.ReadLines("/proc/self/maps").FirstOrDefault(l => l.Contains("r-xp", StringComparison.Ordinal) && l.Contains("libGLdispatch", StringComparison.Ordinal));

    [Fact]
    public void A_window_opened_right_after_another_closed_opens_at_the_first_try()
    {
        Screens.RequireDisplay();
        var retries = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Message.Contains("did not open", StringComparison.Ordinal)) lock (retries) retries.Add(e.Message);
        }
        Log.MessageReceived += OnLog;
        try
        {
            for (int i = 0; i < 4; i++)
            {
                using var window = new RaylibBackend(320, 200);
                Assert.True(Raylib.IsWindowReady());
            }
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.Empty(retries);
    }

    [Fact]
    public void The_GL_libraries_stay_where_they_were_after_the_window_closes()
    {
        Screens.RequireDisplay();
        string? open;
        using (new RaylibBackend(320, 200)) open = GlDispatchCode();
        Assert.NotNull(open);
        // raylib keeps calling what it took from them; a window that cannot start runs its GL set-up through those.
        Assert.Equal(open, GlDispatchCode());
        using (new RaylibBackend(320, 200)) Assert.Equal(open, GlDispatchCode());
    }

    /// <summary>Why a window on <paramref name="display"/> does not open (this process's DISPLAY only: the native environment keeps the real one).</summary>
    private static InvalidOperationException OpeningOn(string display)
    {
        string? real = Environment.GetEnvironmentVariable("DISPLAY");
        TimeSpan patience = X11DisplayHold.Patience;
        Environment.SetEnvironmentVariable("DISPLAY", display);
        X11DisplayHold.Patience = TimeSpan.FromMilliseconds(300);
        try
        {
            // A window that opens after all is closed again: left open, it would stand in the way of later tests' clicks.
            using var window = new RaylibBackend(320, 200);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", real);
            X11DisplayHold.Patience = patience;
        }
        throw new Xunit.Sdk.XunitException($"the window opened on {display}");
    }

    [Fact]
    public void A_display_that_takes_no_connections_fails_the_window_with_its_name()
    {
        Screens.RequireDisplay();
        using (new RaylibBackend(320, 200))
        {
        }
        Assert.Equal("cannot open the window: the X display :65000 does not accept connections (tried for 300 ms)", OpeningOn(":65000").Message);
    }

    [Fact]
    public async Task A_display_without_OpenGL_fails_the_window_with_what_is_missing()
    {
        Screens.RequireDisplay();
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-extension", "GLX", "-screen", "0", "64x64x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        using Process server = Process.Start(start)!;
        try
        {
            _ = server.StandardError.ReadToEndAsync();
            string? number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not report its display");
            string display = ":" + number.Trim();
            Assert.Equal($"cannot open the window: the X display {display} has no OpenGL (its GLX extension is missing)", OpeningOn(display).Message);
        }
        finally
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
    }
}
