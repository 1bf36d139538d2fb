using System.Diagnostics;
using System.Numerics;
using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// One try-page run: the AR screen without a window, put together as `run` puts it, the virtual camera on the page, a
/// press of the page's canvas control, then fixed frames of 1/60 s. Between frames the run lets every web request in
/// flight end, so the network takes no game time and the same content always gives the same lines; videos play
/// through ffmpeg (decoding needs no display), and the run gives a video on its way to its first frame wall-clock time
/// to get there. What the app does is reported from the scene's start, so a failure before the press shows too; the
/// report is read from the app's own state and events (its panels, objects, web requests, links and video players),
/// never from its log.
/// </summary>
internal sealed class TryPageRun : IDisposable
{
    private const float Step = 1f / 60f;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(Step);
    private const double ControlWaitSeconds = 5;
    private static readonly TimeSpan NetworkWaitLimit = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan VideoWaitLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan VideoWaitStep = TimeSpan.FromMilliseconds(10);

    private readonly TryPageOptions options;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly TryPageReport report;
    private readonly TryPageLog log;
    private readonly TryPageLinks links;
    private readonly FixedScreen screen = new(RunOptions.DefaultWidth, RunOptions.DefaultHeight);
    private readonly WebClient web;
    private readonly AppServices services;
    private readonly AppCamera camera;
    private readonly Runtime runtime;
    private readonly TryPageProbe probe;
    private readonly TryPageVideos videos;
    private readonly TryPageRequests requests;
    private readonly Stopwatch videoWait = new();

    /// <summary>Puts the app together over the options' content and camera, as `run` does, with a screen of the app's default size.</summary>
    public TryPageRun(TryPageOptions options, TextWriter output, TextWriter errors)
    {
        this.options = options;
        this.output = output;
        this.errors = errors;
        web = CacheOption.Client(options.NoCache);
        report = new TryPageReport(output) { BeforeLine = Flush };
        log = new TryPageLog(report, options.LogLevel);
        links = new TryPageLinks(log, report);
        services = new AppServices
        {
            Log = log,
            Screen = screen,
            Links = links,
            App = new AppControl(),
            Random = new SeededRandom(1),
            Web = web,
        };
        requests = new TryPageRequests(web, report);
        try
        {
            var run = new RunOptions
            {
                ContentUrl = options.Content,
                Scene = AppSceneList.ArScreen,
                Page = options.Page,
                Camera = options.Camera,
                TargetsFolder = options.TargetsFolder,
                FieldOfView = options.FieldOfView,
            };
            var (scenes, _) = AppBootstrap.CreateHeadless(run, services);
            camera = services.Require<AppCamera>();
            runtime = new Runtime(services, scenes);
        }
        catch
        {
            Release();
            throw;
        }
        probe = new TryPageProbe(runtime, services.Require<ArSession>(), screen, report);
        videos = new TryPageVideos(runtime, report);
    }

    /// <summary>
    /// Runs the page and writes the verdict; the exit status: 0 when content was shown, no error panel is up at the end,
    /// no request failed, every video plays and no link was refused.
    /// </summary>
    public int Execute()
    {
        runtime.LoadScene(AppSceneList.ArScreen);
        probe.Arm();
        log.Writing = true;
        var control = WaitForControl() ?? MakeControl();
        probe.Pressing = true;
        var frames = (int)Math.Round(options.Seconds / Step);
        frames -= Press(control);
        for (var i = 0; i < frames; i++)
            Frame(InputState.None);
        // Game time runs ahead of the wall clock here, so a video still opening gets its verdict (a first frame or a
        // failure) in frames beyond the seconds asked for, within the wall-time limit.
        while (videos.Settling && videoWait.Elapsed < VideoWaitLimit)
            Frame(InputState.None);
        videos.Finish(options.Seconds);
        var status = Verdict();
        output.Flush();
        return status;
    }

    private int Verdict() =>
        TryPageVerdict.Write(report, options.Page, probe, links, requests, videos, logShown: options.LogLevel != Microsoft.Extensions.Logging.LogLevel.None);

    // The scene is taken down rather than the video backend disposed: its players close their own sessions and
    // children, and the backend's disposal would stop every child of the process, also those of other runs in it.
    /// <inheritdoc />
    public void Dispose()
    {
        runtime.LoadScene(_ => { }, "ended");
        Release();
    }

    private void Release()
    {
        AppBootstrap.Shutdown(services, stopVideoChildren: false);
        web.Dispose();
    }

    private string Suffix => $"/targetCanvasController.loadAssets({options.Page})";

    private Button? WaitForControl()
    {
        var target = Targets().FirstOrDefault(t => t.TargetName == DeskBook.TargetName(options.Page));
        if (target is null || camera.Desk is { } desk && desk.Book.IndexOf(options.Page) < 0)
            return null;
        for (var waited = 0; waited * Step < ControlWaitSeconds; waited++)
        {
            // The tracker works in real time on its own thread: frames before the press wait for it.
            if (camera.Tracked is not null)
                Thread.Sleep(15);
            Frame(InputState.None);
            if (FindControl(target.Owner) is { } found)
                return found;
        }
        errors.WriteLine($"try-page: page {options.Page}'s target offered no control bound to loadAssets({options.Page}) " +
                         $"within {ControlWaitSeconds} s; pressing one made for it");
        return null;
    }

    private IEnumerable<ImageTarget> Targets() =>
        runtime.ActiveScene.AllObjects().Select(o => o.GetComponent<ImageTarget>()).OfType<ImageTarget>();

    private Button? FindControl(SceneObject under) =>
        under.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Button>())
            .FirstOrDefault(b => b is { Enabled: true, Interactable: true } && b.OnClick.Descriptions.Any(d => d.EndsWith(Suffix, StringComparison.Ordinal)));

    // A page no target carries gets a canvas made as an authored one is, where the open page lies; the book is then
    // moved out of view so that no other page's canvas sits under the press.
    private Button MakeControl()
    {
        Frame(InputState.None);
        var placed = camera.Desk is { } desk ? new TargetPose(desk.View.PagePosition, desk.View.PageRotation) : TargetPose.Facing(1.5f);
        var (root, button) = TryPageControl.Make(options.Page, placed, Suffix);
        camera.Desk?.View.Move(new Vector2(6, 0));
        runtime.ActiveScene.Add(root);
        probe.Adopt(root);
        Frame(InputState.None);
        return button;
    }

    // Presses the control where it shows on the screen, as a reader would; the number of frames it took.
    private int Press(Button button)
    {
        var clicked = false;
        button.OnClick.Add(() => clicked = true, "try-page");
        var at = ControlPoint.Of(button, screen);
        if (at is { } point)
        {
            Frame(InputState.PressAt(point));
            Frame(InputState.ReleaseAt(point));
        }
        if (!clicked)
        {
            errors.WriteLine($"try-page: the press did not reach the control of page {options.Page}; calling it directly");
            button.OnClick.Invoke(log);
            Flush();
        }
        return at is null ? 0 : 2;
    }

    private void Frame(InputState input)
    {
        var waited = Stopwatch.StartNew();
        while (web.InFlight > 0 && waited.Elapsed < NetworkWaitLimit)
            Thread.Sleep(1);
        if (videos.Settling && videoWait.Elapsed < VideoWaitLimit)
        {
            videoWait.Start();
            Thread.Sleep(VideoWaitStep);
            videoWait.Stop();
        }
        runtime.Tick(Step, input);
        Flush();
        // A video plays in real time, as its stream arrives: while one plays, a frame takes at least its 1/60 s, so that
        // what happens to the stream on its way (a server that breaks off) happens within the seconds asked for.
        if (videos.Playing && waited.Elapsed < FrameTime)
            Thread.Sleep(FrameTime - waited.Elapsed);
    }

    private void Flush()
    {
        probe.Flush();
        videos.Flush();
    }

}
