namespace PageLife.Desktop;

/// <summary>Tells before a window is asked for whether there is a display to open it on, since Raylib crashes outright when there is none.</summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can open here, or null when a display is named and, for a local X display, its socket is there.</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool> socketExists)
    {
        if (environment("WAYLAND_DISPLAY") is { Length: > 0 })
            return null;
        if (environment("DISPLAY") is not { Length: > 0 } display)
            return "there is no display (DISPLAY is not set)";
        // A local display ":N" or ":N.S" has its socket in /tmp/.X11-unix; remote and other forms are left to the window.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !socketExists($"/tmp/.X11-unix/X{number}"))
                return $"the display {display} is not running";
        }
        return null;
    }

    /// <summary>The check on this machine's environment and files.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, File.Exists);
}
