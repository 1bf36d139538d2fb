/*
 * Gives DisplayProbe.Problem a made-up environment and a single made-up socket, so the cases don't
 * depend on the machine's own display. The answer is the problem's wording, or null where a window
 * may be asked for. For :99.1 the socket is X99, without the screen number; a remote host or a
 * Wayland display passes with no socket.
 */
namespace PageLife.Desktop.Tests;

/// <summary>The display check `pagelife run` makes before it asks Raylib for a window, which would crash without one.</summary>
public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, null, "there is no display (DISPLAY is not set)")]
    [InlineData("", null, null, "there is no display (DISPLAY is not set)")]
    [InlineData(":77", null, null, "the display :77 is not running")]
    [InlineData(":77.0", null, null, "the display :77.0 is not running")]
    [InlineData(":99", null, "/tmp/.X11-unix/X99", null)]
    [InlineData(":99.1", null, "/tmp/.X11-unix/X99", null)]
    [InlineData("remote:10", null, null, null)]
    [InlineData(null, "wayland-0", null, null)]
    public void A_window_is_asked_for_only_where_a_display_is_named_and_a_local_one_is_running(
        string? display, string? wayland, string? socket, string? problem)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(problem, DisplayProbe.Problem(name => environment.GetValueOrDefault(name), path => path == socket));
    }
}
