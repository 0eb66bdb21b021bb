using System.Runtime.InteropServices;

namespace Quenmoor.Pack;

/// <summary>
/// glibc raises its mmap threshold to the largest block freed so far, after which every compressor's state (a few
/// hundred KB, one per bundle entry) is carved from the heap of whichever worker thread ran it and stays there.
/// A fixed threshold gives those blocks back when each entry is done, so the peak no longer grows with the content.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ThresholdBytes = 128 * 1024;
    private static int _applied;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _applied, 1) == 1) return;
        try
        {
            mallopt(MmapThreshold, ThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stands.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
