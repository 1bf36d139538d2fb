using System.Runtime.InteropServices;

namespace PageLife.Desktop.Tests;

/// <summary>
/// One connection to the X display, kept open while the window tests run. An X server that is not told otherwise
/// resets when its last client leaves and drops whoever connects during the reset; these tests open and close windows
/// (and start app processes that do) one after another, and on a loaded machine a window's connection came during a
/// reset, failed, and took its process down inside Raylib's InitWindow.
/// </summary>
public sealed class HeldDisplay : IDisposable
{
    // Null when there is no display; the window tests then fail on their own, as they should.
    private readonly IntPtr display = XOpenDisplay(IntPtr.Zero);

    /// <inheritdoc />
    public void Dispose()
    {
        if (display != IntPtr.Zero)
            _ = XCloseDisplay(display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
