using System.Runtime.InteropServices;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// Clears only the depth buffer, which raylib cannot do (its clear takes the colour too). The GL function comes
/// from the system's OpenGL library, loaded once; where there is none, nothing is cleared.
/// </summary>
internal static unsafe class GlDepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _clear;
    private static bool _looked;

    public static bool Clear()
    {
        if (!_looked)
        {
            _looked = true;
            _clear = Find();
        }
        if (_clear == null) return false;
        _clear(DepthBufferBit);
        return true;
    }

    private static delegate* unmanaged<uint, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, "glClear", out IntPtr clear))
                return (delegate* unmanaged<uint, void>)clear;
        }
        return null;
    }
}
