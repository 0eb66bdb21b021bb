using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quenmoor.Engine.Audio;

/// <summary>
/// The sound library's own device messages (ALSA's, as it tries one device name after another on a machine without a
/// sound card: dozens of lines at every start) are held back from the terminal and only counted; the outcome of
/// opening the device is logged once instead. Verbose, they go to the terminal as the library writes them.
/// </summary>
internal static unsafe partial class SoundLibraryMessages
{
    private static int _hidden;

    /// <summary>Messages held back so far.</summary>
    public static int Hidden => Volatile.Read(ref _hidden);

    /// <summary>Holds ALSA's messages back from now on; nothing happens where there is no ALSA.</summary>
    public static void HoldBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Count);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // ALSA's handler is variadic; taking only its fixed arguments is sound where variadic arguments follow the fixed
    // ones in the usual registers and stack slots (the Linux ABIs this runs on), and the message is never formatted.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Count(byte* file, int line, byte* function, int error, byte* format) => Interlocked.Increment(ref _hidden);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
