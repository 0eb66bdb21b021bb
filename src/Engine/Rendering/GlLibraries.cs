using System.Runtime.InteropServices;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// The system's OpenGL libraries, loaded once and kept for the life of the process. The window library loads them
/// with each window and unloads them when the window closes, but raylib keeps the GL entry points it took from them
/// and, when the next window cannot start, runs its GL set-up through those before reporting the failure. Kept
/// loaded, the libraries stay where the entry points lead, and such a failed start is a window that is not ready,
/// not a jump into unmapped memory.
/// </summary>
internal static class GlLibraries
{
    private static readonly object _lock = new();
    private static bool _loaded;

    public static void KeepLoaded()
    {
        lock (_lock)
        {
            if (_loaded) return;
            _loaded = true;
            // The names the window library opens, in its order: glvnd's GLX first, the classic library after it.
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsLinux() ? ["libGLX.so.0", "libGL.so.1"]
                : [];
            foreach (string name in names) NativeLibrary.TryLoad(name, out _);
        }
    }
}
