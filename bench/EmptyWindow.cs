using Raylib_cs;

namespace PageLife.Bench;

/// <summary>
/// The baseline of the window's figures: an empty Raylib-cs window of the app's size, as small a program as one gets,
/// drawing its background 60 times a second for a number of frames; it prints a line once its first frame is shown.
/// </summary>
internal static class EmptyWindow
{
    public const string FirstFrameLine = "empty window: first frame on screen";

    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "PageLife");
        Raylib.SetTargetFPS(60);
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.EndDrawing();
            if (i == 0)
                Console.Out.WriteLine(FirstFrameLine);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
