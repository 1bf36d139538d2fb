using System.Runtime.InteropServices;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// Keeps the native libraries' own messages off the terminal unless asked (--native-log): Raylib prints only its
/// errors, and the ALSA sound library, which prints lines by the hundred when there is no sound device, prints none.
/// </summary>
internal static class NativeLogs
{
    private static bool alsaQuiet;

    /// <summary>The level Raylib logs at; the window sets it when it opens.</summary>
    public static TraceLogLevel RaylibLevel { get; private set; } = TraceLogLevel.Error;

    /// <summary>Lets the native libraries print their messages, or quiets them.</summary>
    public static void Apply(bool nativeMessages)
    {
        RaylibLevel = nativeMessages ? TraceLogLevel.All : TraceLogLevel.Error;
        if (!nativeMessages)
            QuietAlsa();
    }

    // ALSA reports through a handler that may be replaced; ours drops every message. Without libasound there is
    // nothing to quiet.
    private static unsafe void QuietAlsa()
    {
        if (alsaQuiet || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&Drop);
            alsaQuiet = true;
        }
    }

    // The handler's C form is (file, line, function, err, fmt, ...); the variable part is never read.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
