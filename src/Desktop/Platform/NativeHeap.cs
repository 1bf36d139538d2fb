using System.Runtime.InteropServices;

namespace PageLife.Desktop;

/// <summary>
/// How the C library's heap treats large blocks. Pictures are decoded on worker threads into buffers of megabytes
/// that live for a moment; by default glibc raises its threshold for giving such blocks their own mapping after the
/// first is freed, so later ones are carved from per-thread heaps that keep the memory after it is freed, and the
/// app's resident size grows with every gallery. A fixed threshold gives each large block its own mapping, returned
/// to the system when freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int LargeBlockBytes = 256 * 1024;

    /// <summary>Returns large blocks to the system when freed; does nothing where the C library is not glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetOption(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such option and never grew this way.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
