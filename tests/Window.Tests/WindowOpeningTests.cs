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

    [Fact]
    public void A_display_that_takes_no_connections_fails_the_window_with_its_name()
    {
        Screens.RequireDisplay();
        using (new RaylibBackend(320, 200))
        {
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        TimeSpan patience = X11DisplayHold.Patience;
        Environment.SetEnvironmentVariable("DISPLAY", ":65000");
        X11DisplayHold.Patience = TimeSpan.FromMilliseconds(300);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibBackend(320, 200));
            Assert.Equal("cannot open the window: the X display :65000 does not accept connections (tried for 300 ms)", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            X11DisplayHold.Patience = patience;
        }
    }
}
