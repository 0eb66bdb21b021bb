using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// A connection of our own to the X display, held while the window library opens its own. An X server whose last
/// client has just left resets, and refuses connections meanwhile (Xvfb does, between two tests' windows); the window
/// library then fails to start, and raylib goes on into its GL set-up regardless. Waiting here until the display
/// answers, and holding a connection so that no reset can begin before the window library connects, keeps the start
/// from failing that way. A display without OpenGL is reported as such before the window library is started.
/// </summary>
internal sealed partial class X11DisplayHold : IDisposable
{
    private const string X11 = "libX11.so.6";

    private nint _display;

    private X11DisplayHold(nint display) => _display = display;

    /// <summary>How long a display that refuses connections is waited for.</summary>
    internal static TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A held connection to the display in DISPLAY; none where there is no X11 display or no Xlib.</summary>
    public static X11DisplayHold? Acquire()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        var waited = Stopwatch.StartNew();
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                nint display = XOpenDisplay(name);
                if (display != 0)
                {
                    // Without GLX the window library fails and raylib crashes in its GL set-up; say what is missing instead.
                    if (XQueryExtension(display, "GLX", out _, out _, out _) != 0) return new X11DisplayHold(display);
                    XCloseDisplay(display);
                    throw new InvalidOperationException($"cannot open the window: the X display {name} has no OpenGL (its GLX extension is missing)");
                }
                if (waited.Elapsed >= Patience)
                    throw new InvalidOperationException($"cannot open the window: the X display {name} does not accept connections (tried for {(int)Patience.TotalMilliseconds} ms)");
                Thread.Sleep(Math.Min(10 * attempt, 100));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
}
