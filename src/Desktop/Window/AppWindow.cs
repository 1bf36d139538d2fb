using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// The window: runs the runtime on real frame time, draws its draw list, maps input, turns the simulated device with
/// Ctrl+Left/Right, switches full screen with F11, shows the debug overlay with F3, and writes a screenshot or stops after a number of frames when asked.
/// </summary>
public sealed class AppWindow(RunOptions options, AppServices services, DesktopScreen screen, IInputSource? input = null)
{
    private bool wasLandscape;
    private bool wasFocused = true;
    private CameraNotice? notice;

    /// <summary>Called after each frame has run and, when it changed anything, been shown, with the runtime; tests look at the app through it.</summary>
    public Action<Runtime>? AfterFrame { get; init; }

    /// <summary>Asked after each frame has run, before it is drawn: a path to write a PNG of it to, or null (tests); a frame asked for is drawn.</summary>
    public Func<Runtime, string?>? ScreenshotWanted { get; init; }

    /// <summary>
    /// The most frames a second; a frame whose picture would be the same as the last one's is not drawn (its input
    /// is read and the engine's frame runs). 0 runs as fast as the machine draws and draws every frame (for tests).
    /// </summary>
    public int FrameRateLimit { get; init; } = 60;

    /// <summary>The frames drawn and shown so far (a frame that changed nothing is run but not drawn).</summary>
    public long FramesDrawn { get; private set; }

    // A window another one covered is drawn again within this time, as nothing tells the app it was uncovered.
    private static readonly TimeSpan RedrawAtLeastEvery = TimeSpan.FromSeconds(0.25);

    /// <summary>Whether the debug overlay shows from the start (F3 toggles it).</summary>
    public bool ShowDebugOverlay { get; init; }

    /// <summary>The number of live textures after the last frame.</summary>
    public int TextureCount { get; private set; }

    /// <summary>Called once the last frame has run, before the window closes: what the app started may begin to stop meanwhile.</summary>
    public Action? LastFrameRun { get; init; }

    /// <summary>Called once the window's first frame is on screen, whether or not what the window runs is built yet (benchmarks).</summary>
    public Action? FirstFrameShown { get; init; }

    // The colour of the first frame, the connectivity gate's paper, so the app's first scene follows without a flash.
    private static readonly Color FirstFrameColour = new(0xFA, 0xF6, 0xEE, 0xFF);

    /// <summary>Opens the window, runs the scene list from a build index until the app quits or the window closes; the exit status.</summary>
    public int Run(SceneList scenes, int startIndex) => Run(() => (scenes, startIndex));

    /// <summary>
    /// Opens the window and shows a first frame at once while what it runs is built beside it (the start-up work:
    /// content server, the camera's book and page index; it draws nothing), then runs that until the app quits or the
    /// window closes; the exit status. A fault of the start-up work is thrown once the first frame is shown.
    /// </summary>
    public int Run(Func<(SceneList Scenes, int StartIndex)> build) => RunApp(() =>
    {
        var (scenes, startIndex) = build();
        return new AppStart(scenes, startIndex);
    });

    /// <summary>
    /// As <see cref="Run(Func{ValueTuple{SceneList, int}})"/>, with the start-up work the build leaves to go on beside
    /// the first scenes told of each frame after the first.
    /// </summary>
    public int RunApp(Func<AppStart> build)
    {
        var building = Task.Run(build);
        try
        {
            return Run(building);
        }
        finally
        {
            // What the start-up work started is stopped by the caller once this returns, so it must be over by then.
            if (!building.IsCompleted)
                ((IAsyncResult)building).AsyncWaitHandle.WaitOne();
        }
    }

    private int Run(Task<AppStart> building)
    {
        // The letters are rasterised while the window opens; only their upload waits for it.
        var fontFile = FontAtlas.RasteriseAhead();
        Raylib.SetTraceLogLevel(NativeLogs.RaylibLevel);
        Raylib.SetConfigFlags(FrameRateLimit > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "PageLife");
        // A display that refuses the window (gone, or resetting) leaves Raylib without one; going on would crash.
        if (!Raylib.IsWindowReady())
        {
            services.Log.Error($"The window could not open on the display {Environment.GetEnvironmentVariable("DISPLAY")}.");
            FontAtlas.Abandon(fontFile);
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            // The window paces its frames itself, drawn or not (Raylib's wait ends in a busy loop).
            Raylib.SetTargetFPS(0);
            Raylib.SetWindowMinSize(100, 100);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(FirstFrameColour);
            Raylib.EndDrawing();
            FirstFrameShown?.Invoke();
            services.Log.Debug("The window's first frame is on screen.");
            // The window's own pieces are made on this thread while the start-up work goes on beside it.
            using var font = FontAtlas.Load(fontFile);
            using var renderer = new RaylibRenderer(font, services.Log);
            var (scenes, startIndex) = building.GetAwaiter().GetResult();
            var beside = building.Result.Beside;
            var overlay = new DebugOverlay(font) { Visible = ShowDebugOverlay };
            notice = new CameraNotice(font);
            var source = input ?? new RaylibInput();
            var runtime = new Runtime(services, scenes);
            screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            runtime.LoadScene(startIndex);
            try
            {
                return Loop(runtime, renderer, overlay, source, beside);
            }
            finally
            {
                LastFrameRun?.Invoke();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(Runtime runtime, RaylibRenderer renderer, DebugOverlay overlay, IInputSource source, IReadOnlyList<IStartupWork> beside)
    {
        var pacer = new FramePacer(FrameRateLimit);
        var elapsed = 0.0;
        long frames = 0;
        string? shownNotice = null;
        Scene? shownScene = null;
        while (!Raylib.WindowShouldClose() && !services.App.QuitRequested)
        {
            var delta = pacer.BeginFrame();
            elapsed += delta;
            HandleHostKeys(overlay, source);
            TellPause(source);
            screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            runtime.Tick(delta, source.Read());
            var wanted = ScreenshotWanted?.Invoke(runtime);
            var shoot = options.ScreenshotPath is not null && elapsed >= options.After;
            var cameraNotice = CameraNotice.TextFor(services.Find<TrackedCamera>());
            var draw = frames == 0 || FrameRateLimit == 0 || runtime.DrawList.Changed || renderer.WantsAnotherFrame
                || wanted is not null || shoot || overlay.Visible || cameraNotice != shownNotice
                || Raylib.IsWindowResized() || pacer.SinceDrawn >= RedrawAtLeastEvery;
            if (draw)
            {
                Raylib.BeginDrawing();
                renderer.Draw(runtime.DrawList);
                shownNotice = cameraNotice;
                notice?.Draw(cameraNotice, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                TextureCount = renderer.TextureCount;
                overlay.Draw(pacer.DrawnPerSecond, TextureCount);
                if (wanted is not null)
                    WriteScreenshot(wanted);
                if (shoot && !WriteScreenshot(options.ScreenshotPath!))
                {
                    Raylib.EndDrawing();
                    return 1;
                }
                // Shows the frame and reads the input of the next one.
                Raylib.EndDrawing();
                pacer.Drawn();
                FramesDrawn++;
                if (runtime.ActiveScene != shownScene)
                {
                    shownScene = runtime.ActiveScene;
                    services.Log.Debug($"Scene \"{shownScene.Name}\" is on screen.");
                }
            }
            else
            {
                Raylib.PollInputEvents();
            }
            frames++;
            AfterFrame?.Invoke(runtime);
            if (shoot || frames >= options.Frames)
                break;
            foreach (var work in beside)
                work.AfterFrame(frames);
            renderer.PrepareAhead(frames);
            pacer.Wait();
        }
        return 0;
    }

    // The AR session hears when the window loses or regains the user, as a phone app hears it is paused and resumed.
    private void TellPause(IInputSource source)
    {
        var focused = source.Focused ?? (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        if (focused == wasFocused)
            return;
        wasFocused = focused;
        services.Find<ArSession>()?.SetPaused(!focused, services.Log);
    }

    private void HandleHostKeys(DebugOverlay overlay, IInputSource source)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
            overlay.Visible = !overlay.Visible;
        // Borderless on the whole monitor rather than a change of video mode: quick to switch, and back to the window's size.
        if (source.FullScreenPressed)
            Raylib.ToggleBorderlessWindowed();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Left))
            screen.TurnDevice(clockwise: false);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Right))
            screen.TurnDevice(clockwise: true);
        // Only a turn of the screen swaps the window's sides; the user may still resize the window to any shape.
        if (screen.IsLandscape == wasLandscape)
            return;
        wasLandscape = screen.IsLandscape;
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (screen.IsLandscape != (w > h))
            Raylib.SetWindowSize(h, w);
    }

    // Read from the back buffer before it is swapped, once the batched drawing has reached it.
    private bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (Raylib.ExportImage(image, path))
            {
                services.Log.Info($"Screenshot written to {path}.");
                return true;
            }
            services.Log.Error($"The screenshot could not be written to {path}.");
            return false;
        }
        catch (Exception ex)
        {
            services.Log.Error($"The screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
