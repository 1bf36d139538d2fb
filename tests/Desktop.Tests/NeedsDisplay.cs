namespace PageLife.Desktop.Tests;

/// <summary>
/// Window tests open a real window, and Raylib takes the whole test process down when there is no display to open it
/// on; without one they are skipped with the reason. ./test.sh runs them in a virtual display. A test class that
/// opens a window calls <see cref="OrSkip"/> in its constructor.
/// </summary>
internal static class NeedsDisplay
{
    /// <summary>Skips the calling test when no window can open here.</summary>
    public static void OrSkip()
    {
        if (DisplayProbe.Problem() is { } problem)
            Assert.Skip($"This test opens a window, and {problem}; ./test.sh runs it in a virtual display.");
    }
}
