/*
 * Runs TrackedCamera against real and fake frame sources and checks what its Poll gives back. A
 * test builds a target index and a source, starts the camera with target names, then polls as a
 * window would until a frame meets a condition or 20 seconds pass. Frames are captured behind the
 * test's back, so the tests wait on conditions, and the fake sources keep their counts with
 * interlocked operations. Disposables are declared so that the camera goes first and the source's
 * desk and the index after it. Log lines and files on disk belong to one test instance.
 */
using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The cameras joined to the tracker: the virtual desk's image gives back the desk's own exact pose, a video file is
/// tracked and looped, and a camera that is missing or stops sending pictures is said so, with no picture shown.
/// </summary>
public sealed class TrackedCameraTests : IDisposable
{
    /// <summary>
    /// The names given to Start. The tests look up the same strings as keys of
    /// TrackerFrame.Tracked, so both must match the names in the index.
    /// </summary>
    private static readonly string[] DemoTargets = ["page-1", "page-2", "page-3", "page-4", "page-5", "page-6"];

    /// <summary>
    /// xUnit makes a new instance for each test, so each test has a folder of its own for encoded
    /// videos and the index cache, removed again in Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-tracked-").FullName;
    /// <summary>
    /// Passed to the cameras so that a test can count the lines and check their level; it starts
    /// empty for each test.
    /// </summary>
    private readonly RecordingLog log = new();

    /// <summary>
    /// A name for the failure message, the page offset, a factor on the starting distance (0.9 is a
    /// tenth nearer, 1.2 a fifth farther), then tilt, lean and turn.
    /// </summary>
    public static TheoryData<string, Vector2, float, float, float, float> Views => new()
    {
        { "as it starts", Vector2.Zero, 1f, DeskView.StartTilt, 0, 0 },
        { "tilted away and turned", new Vector2(0.05f, 0.03f), 1.1f, 35, 0, 20 },
        { "leaning and turned the other way", new Vector2(-0.04f, 0), 1f, 10, 12, -15 },
        { "leaning far and nearer", new Vector2(-0.04f, 0), 0.9f, 10, 20, -10 },
        { "tilted steeply", Vector2.Zero, 1.2f, 50, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_pose_from_the_tracker_agrees_with_the_virtual_cameras_exact_pose(
        string view, Vector2 offset, float nearer, float tilt, float lean, float turn)
    {
        var screen = new FixedScreen();
        using var index = Index();
        using var desk = DeskFrames.DemoCamera(screen);
        // The view is placed before the camera starts, so no frame of the starting pose can be
        // tracked first. The distance is read before Place runs, so the factor applies to the
        // desk's starting distance.
        desk.View.Place(offset, desk.View.Distance * nearer, tilt, lean, turn);
        // Declared last and so disposed of first: the capture must end before the desk and the
        // index it reads from are gone.
        using var camera = new TrackedCamera(new VirtualFrameSource(desk), index, screen, log);
        camera.Start(DemoTargets);

        var frame = PollUntil(camera, f => f.Tracked.ContainsKey("page-1"));

        var pose = frame.Tracked["page-1"];
        var exact = new TargetPose(desk.View.PagePosition, desk.View.PageRotation);
        var distance = exact.Position.Length();
        // The tolerance grows with the distance: at 0.5 from the camera, the tracker may be 0.01
        // off.
        Assert.True(Vector3.Distance(pose.Position, exact.Position) < 0.02f * distance,
            $"{view}: position {pose.Position} against {exact.Position}");
        // The angle between two unit rotations is 2·acos(|dot|). The absolute value is needed
        // because q and -q are the same rotation, and the cap at 1 because rounding can lift the
        // dot slightly above it, where Acos gives NaN. For example, a dot of 0.9998 gives about
        // 2.3 degrees, which is over the limit below.
        var turnBetween = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(pose.Rotation), exact.Rotation)))) * 180 / MathF.PI;
        Assert.True(turnBetween < 2, $"{view}: rotation {turnBetween:0.0}° off");
        // Six targets were started and one page lies in view, so a second entry would be a false
        // find.
        Assert.Single(frame.Tracked);
        Assert.NotNull(frame.CameraImage);
    }

    [Fact]
    public void A_page_turned_on_the_desk_is_found_as_the_next_page_and_the_first_is_lost()
    {
        var screen = new FixedScreen();
        using var index = Index();
        using var desk = DeskFrames.DemoCamera(screen);
        using var camera = new TrackedCamera(new VirtualFrameSource(desk), index, screen, log);
        camera.Start(DemoTargets);
        PollUntil(camera, f => f.Tracked.ContainsKey("page-1"));

        // Pages of the view count from 0, target names from 1: opening page 1 brings up "page-2".
        desk.View.OpenPage(1);

        var frame = PollUntil(camera, f => f.Tracked.ContainsKey("page-2"));
        // Checked on the very frame that first holds page-2, so the two pages may not overlap even
        // for one frame.
        Assert.False(frame.Tracked.ContainsKey("page-1"));
    }

    [Fact]
    public void A_video_file_is_tracked_as_a_camera_and_plays_in_a_loop()
    {
        var frames = Path.Combine(folder, "frames");
        DeskFrames.WriteFrames(frames, 12);
        // The clip holds the 12 frames written above; the count waited for below depends on that
        // number.
        var video = DeskFrames.Encode(frames, Path.Combine(folder, "desk.mp4"));
        var screen = new FixedScreen(640, 480);
        using var index = Index();
        using var camera = new TrackedCamera(new CaptureFrameSource(CameraChoice.Parse(video), VirtualCamera.FieldOfView), index, screen, log);
        camera.Start(DemoTargets);

        // More than 14 tracked frames cannot come from one pass over 12, so reaching the count
        // with the page still found shows that the file began again.
        var frame = PollUntil(camera, f => f.Tracked.ContainsKey("page-1") && camera.FramesTracked > 14);

        Assert.Equal((640, 480), (frame.CameraImage!.Width, frame.CameraImage.Height));
        Assert.Null(camera.Problem);
        // The texts are gathered first so that a failure prints the errors themselves and not only
        // their count.
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, string.Join(" | ", errors));
    }

    [Fact]
    public void A_missing_webcam_is_named_in_a_clear_error()
    {
        var source = new CaptureFrameSource(CameraChoice.Parse("/dev/video57"), 45);

        // Making the source does not touch the device; the error comes from Open, which is
        // therefore what is handed to Throws.
        var ex = Assert.Throws<CameraUnavailableException>(source.Open);

        Assert.Equal("There is no webcam /dev/video57: no such device (is it plugged in? `pagelife cameras` lists the cameras there are).", ex.Message);
    }

    [Fact]
    public void A_missing_webcam_shows_no_picture_tracks_nothing_and_is_logged_once()
    {
        var screen = new FixedScreen();
        using var index = Index();
        // A bare number is taken as the number of a webcam: "57" is reported below as
        // /dev/video57.
        using var camera = new TrackedCamera(new CaptureFrameSource(CameraChoice.Parse("57"), 45), index, screen, log);
        camera.Start(DemoTargets);

        var clock = Stopwatch.StartNew();
        // Waits without polling: the problem has to appear from the capture alone. If it does not
        // within 10 seconds, the check on Problem below fails on null.
        while (camera.Problem is null && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(5);
        // Several polls in a row, so that a line logged per poll would show up as more than one in
        // the count below.
        var frames = Enumerable.Range(0, 5).Select(_ => camera.Poll()).ToList();

        Assert.Contains("/dev/video57", camera.Problem);
        Assert.All(frames, f => Assert.Null(f.CameraImage));
        Assert.All(frames, f => Assert.Empty(f.Tracked));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Camera: There is no webcam /dev/video57", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is on the pixel count, 4096 x 4096 = 16777216: 5000x5000 makes 25000000 and
    /// 4352x4352 makes 18939904, both over it. The wording tells two cases apart: "has frames" when
    /// the first size is already wrong, "sent a frame" when the video starts at 640x480 and grows
    /// later.
    /// </summary>
    [Theory]
    [InlineData("frames too large", "has frames of 5000x5000 pixels, more than the 16777216 (4096x4096) a camera frame may have.")]
    [InlineData("frames too small", "has frames of 24x24 pixels, too small to find a page in (it needs 32 on each side).")]
    [InlineData("a named pipe", "is a named pipe, not a regular file.")]
    [InlineData("frames that grow", "sent a frame of 5000x5000 pixels, more than the 16777216 (4096x4096) a camera frame may have.")]
    [InlineData("H.264 frames that grow", "sent a frame of 4352x4352 pixels, more than the 16777216 (4096x4096) a camera frame may have.")]
    [InlineData("VP9 frames that grow", "sent a frame of 4352x4352 pixels, more than the 16777216 (4096x4096) a camera frame may have.")]
    [InlineData("no video", "cannot be read as a video.")]
    public void A_video_the_tracker_cannot_take_shows_no_picture_and_says_why(string kind, string reason)
    {
        using var files = new HostileFiles();
        // The last arm takes every kind not named above it, here the named pipe. A new kind needs
        // an arm of its own, or it is tested as a pipe.
        var video = kind switch
        {
            "frames too large" => files.Mjpeg("huge.mjpeg", "5000x5000", "5000x5000"),
            "frames too small" => files.Mjpeg("tiny.mjpeg", "24x24", "24x24"),
            "frames that grow" => files.Mjpeg("grow.mjpeg", "640x480", "5000x5000"),
            "H.264 frames that grow" => files.SizeChanging("grow.mkv", "h264", "640x480", "4352x4352", "640x480"),
            "VP9 frames that grow" => files.SizeChanging("grow.webm", "vp9", "640x480", "4352x4352", "640x480"),
            "no video" => files.File("text.mp4", "no video at all"u8.ToArray()),
            _ => files.Pipe("pipe.mp4"),
        };
        var screen = new FixedScreen(640, 480);
        using var index = Index();
        // Made as the option makes it, unchecked: a file may become a pipe after the command line was read.
        var choice = new CameraChoice(CameraKind.File, video);
        using var camera = new TrackedCamera(new CaptureFrameSource(choice, VirtualCamera.FieldOfView), index, screen, log);
        camera.Start(DemoTargets);

        // The condition looks at the camera and not at the frame, since the reason is on Problem;
        // the frame returned is then checked to be empty.
        var frame = PollUntil(camera, f => camera.Problem is not null);

        // Compared whole, so the path and the reason are both fixed, and nothing may be added from
        // the decoder's own message.
        Assert.Equal($"The video file {video} {reason}", camera.Problem);
        Assert.Null(frame.CameraImage);
        Assert.Empty(frame.Tracked);
        camera.Stop();
    }

    [Fact]
    public void A_video_refused_for_its_frames_is_said_once_and_not_opened_again()
    {
        using var files = new HostileFiles();
        var video = files.SizeChanging("grow.mkv", "h264", "640x480", "4352x4352", "640x480");
        using var index = Index();
        // Wrapped so that openings can be counted from outside; a second try that failed in the
        // same way would otherwise leave Problem looking the same.
        var source = new CountingSource(new CaptureFrameSource(CameraChoice.Parse(video), VirtualCamera.FieldOfView));
        using var camera = new TrackedCamera(source, index, new FixedScreen(640, 480), log);
        camera.Start(DemoTargets);
        PollUntil(camera, f => camera.Problem is not null);

        // Longer than the pause before a camera that failed is tried again; the window polls on meanwhile.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            camera.Poll();
            Thread.Sleep(20);
        }

        // One opening in all, the first: a refusal for the frames' size is final, unlike a failure
        // that is tried again after a pause.
        Assert.Equal(1, source.Opens);
        // Counted at every level, so a repeat logged as a warning would fail here too.
        Assert.Single(log.Lines, l => l.Text.StartsWith("Camera: ", StringComparison.Ordinal));
        Assert.Contains("sent a frame of 4352x4352 pixels", camera.Problem);
        camera.Stop();
    }

    // A camera that counts how often it is opened.
    private sealed class CountingSource(IFrameSource inner) : IFrameSource
    {
        /// <summary>
        /// Written where the camera opens its source and read by the test on its own thread, hence
        /// the interlocked increment and the volatile read.
        /// </summary>
        private int opens;

        public int Opens => Volatile.Read(ref opens);

        public string Name => inner.Name;

        public float FieldOfView => inner.FieldOfView;

        public void Open()
        {
            // Counted before the inner source is opened, so an opening that throws counts as well.
            Interlocked.Increment(ref opens);
            inner.Open();
        }

        public CameraFrame? Next(CancellationToken cancel) => inner.Next(cancel);

        public void Close() => inner.Close();

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_video_that_goes_away_mid_run_stops_showing_its_last_frame_and_says_why()
    {
        var frames = Path.Combine(folder, "frames");
        DeskFrames.WriteFrames(frames, 6);
        var video = DeskFrames.Encode(frames, Path.Combine(folder, "gone.mp4"));
        var screen = new FixedScreen(640, 480);
        using var index = Index();
        using var camera = new TrackedCamera(new CaptureFrameSource(CameraChoice.Parse(video), VirtualCamera.FieldOfView), index, screen, log);
        camera.Start(DemoTargets);
        // A picture must have been shown before the file is deleted; otherwise this would only
        // test a file missing at the start.
        PollUntil(camera, f => f.CameraImage is not null);

        File.Delete(video);

        var frame = PollUntil(camera, f => camera.Problem is not null);
        Assert.Null(frame.CameraImage);
        Assert.Empty(frame.Tracked);
        // The file's path has to be in the error line, so that the log alone tells which video
        // went away.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(video, StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_the_camera_ends_its_capture_and_a_new_start_tracks_again()
    {
        var screen = new FixedScreen();
        using var index = Index();
        using var desk = DeskFrames.DemoCamera(screen);
        using var camera = new TrackedCamera(new VirtualFrameSource(desk), index, screen, log);
        camera.Start(DemoTargets);
        PollUntil(camera, f => f.Tracked.Count > 0);

        camera.Stop();

        Assert.False(camera.IsRunning);
        // The shared empty frame itself comes back, and at once, even if the capture has not
        // finished its last frame yet.
        Assert.Same(TrackerFrame.Empty, camera.Poll());
        // The desk is let go behind the capture thread's last frame.
        Assert.True(SpinWait.SpinUntil(() => !desk.IsRunning, TimeSpan.FromSeconds(20)), "the desk still runs");
        // The same object is started again with a shorter list: the targets belong to a start and
        // not to the camera, and the desk has to run anew.
        camera.Start(["page-1"]);
        PollUntil(camera, f => f.Tracked.ContainsKey("page-1"));
    }

    // The camera is stopped in the frame of a reader's tap; a capture thread inside a slow frame must not hold that frame.
    [Fact]
    public async Task Stopping_returns_while_the_capture_is_inside_a_frame_and_the_source_is_closed_only_after_it()
    {
        using var index = Index();
        var source = new HeldFrameSource();
        using var camera = new TrackedCamera(source, index, new FixedScreen(), log);
        try
        {
            camera.Start(DemoTargets);
            // Only once the source has signalled is the capture known to be inside Next; stopping
            // earlier would not test the wait.
            Assert.True(source.Reading.Wait(TimeSpan.FromSeconds(20)), "the capture never asked for a frame");

            // Run on another thread so that a Stop that blocks fails the assertion after 10
            // seconds and does not hang the test run.
            var stop = Task.Run(camera.Stop);

            Assert.True(await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(10))) == stop, "the stop waited for the frame being read");
            Assert.False(camera.IsRunning);
            Assert.Same(TrackerFrame.Empty, camera.Poll());
            // Still 0 although Stop has returned: the source may not be closed under a read in
            // progress.
            Assert.Equal(0, source.Closes);
            // The event stays set from here on, so the reads after the second start return at
            // once.
            source.Release.Set();
            Assert.True(SpinWait.SpinUntil(() => source.Closes == 1, TimeSpan.FromSeconds(10)), "the source was not closed");
            camera.Start(DemoTargets);
            // A second opening shows that the stop left the source fit for use again and that the
            // new start reached it.
            Assert.True(SpinWait.SpinUntil(() => source.Opens == 2, TimeSpan.FromSeconds(10)), "the camera did not start again");
            Assert.Null(camera.Problem);
        }
        finally
        {
            // If an assertion above fails, the capture is still held in Next. Releasing it here
            // comes before the camera is disposed of, since the using declaration stands outside
            // the try.
            source.Release.Set();
        }
    }

    [Fact]
    public void A_source_that_fails_to_close_behind_a_stop_says_so_once_to_the_next_start()
    {
        using var index = Index();
        var source = new HeldFrameSource { FailFirstClose = true };
        // Set before the start, so no read is held and the close comes soon after the stop.
        source.Release.Set();
        using var camera = new TrackedCamera(source, index, new FixedScreen(), log);
        camera.Start(DemoTargets);
        // Without an opened source the stop might have nothing to close, and the failure under
        // test would not happen.
        Assert.True(SpinWait.SpinUntil(() => source.Opens == 1, TimeSpan.FromSeconds(10)), "the camera did not open");
        camera.Stop();

        // Stop has already returned without an error, so the failed close is thrown by the next
        // Start. It is thrown once: the Start after it goes through.
        var error = Assert.Throws<IOException>(() => camera.Start(DemoTargets));
        camera.Start(DemoTargets);

        Assert.Equal("the camera would not close", error.Message);
        Assert.True(camera.IsRunning);
        Assert.True(SpinWait.SpinUntil(() => source.Opens == 2, TimeSpan.FromSeconds(10)), "the camera did not start again");
    }

    // A camera whose read of a frame goes on until the test lets it go, heedless of cancellation, as a webcam's may.
    private sealed class HeldFrameSource : IFrameSource
    {
        private int opens;
        private int closes;

        /// <summary>
        /// Set on entering Next and never reset, so it tells that a read has begun at least once,
        /// not that one is going on now.
        /// </summary>
        public ManualResetEventSlim Reading { get; } = new();

        /// <summary>
        /// Holds each read until it is set; once set, it lets all later reads through as well.
        /// </summary>
        public ManualResetEventSlim Release { get; } = new();

        public int Opens => Volatile.Read(ref opens);

        public int Closes => Volatile.Read(ref closes);

        public bool FailFirstClose { get; init; }

        public string Name => "the held camera";

        public float FieldOfView => 60;

        public void Open() => Interlocked.Increment(ref opens);

        public CameraFrame? Next(CancellationToken cancel)
        {
            // Signalled before the wait: the other way round, the test would wait for a sign that
            // comes only after the release it is to give.
            Reading.Set();
            // The token passed in is left aside on purpose, so that cancelling does not end the
            // read; only Release does.
            Release.Wait(CancellationToken.None);
            return null;
        }

        public void Close()
        {
            // The increment comes first, so a close that throws is counted too, and only the first
            // call can see 1. Later closes succeed, which lets the camera be disposed of normally.
            if (Interlocked.Increment(ref closes) == 1 && FailFirstClose)
                throw new IOException("the camera would not close");
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_resized_window_places_the_page_of_the_picture_already_shown_anew()
    {
        var screen = new FixedScreen();
        using var index = Index();
        using var desk = DeskFrames.DemoCamera(screen);
        using var camera = new TrackedCamera(new VirtualFrameSource(desk), index, screen, log);
        camera.Start(DemoTargets);
        var before = PollUntil(camera, f => f.Tracked.ContainsKey("page-1"));

        (screen.Width, screen.Height) = (960, 540);
        // One poll with no waiting: the page must be placed for the new screen shape straight from
        // what is known, not after a further search.
        var after = camera.Poll();

        Assert.True(after.Tracked.TryGetValue("page-1", out var moved), "the page is still tracked");
        // The desk has not moved, so a shift of more than 0.01 can come only from the change of
        // the screen.
        Assert.True(Vector3.Distance(moved.Position, before.Tracked["page-1"].Position) > 0.01f,
            $"the page stays at {moved.Position} on a screen of another shape");
    }

    [Fact]
    public void The_frames_of_a_moving_desk_reach_the_tracker_in_a_few_arrays_used_again()
    {
        var screen = new FixedScreen();
        using var index = Index();
        using var desk = DeskFrames.DemoCamera(screen);
        // Kept in a variable of its own because its picture count is checked at the end.
        var source = new VirtualFrameSource(desk);
        using var camera = new TrackedCamera(source, index, screen, log);
        camera.Start(DemoTargets);
        var step = 0;
        // The page drifts to and fro, so the desk paints again while the tracker takes its frames.
        PollUntil(camera, f =>
        {
            // Runs once per poll: ten steps of 0.002 one way, then ten back, so the page strays by
            // at most 0.02 and stays in view however long the wait lasts.
            desk.View.Move(new Vector2(step++ % 20 < 10 ? 0.002f : -0.002f, 0));
            return camera.FramesTracked >= 40 && f.Tracked.ContainsKey("page-1");
        });

        // At least 40 frames were tracked by now, so making an array for each would go far past
        // these limits. The lower bound of 1 shows that the counted pools were really used.
        Assert.InRange(desk.Pictures.Made, 1, 3);
        Assert.InRange(source.Pictures.Made, 1, 4);
        camera.Stop();
    }

    [Fact]
    public void The_desks_frames_reach_the_tracker_in_one_image_and_arrays_used_again()
    {
        using var desk = DeskFrames.DemoCamera(new FixedScreen());
        using var source = new VirtualFrameSource(desk);
        // Ends a Next that would wait forever, after 20 seconds.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        source.Open();
        // No TrackedCamera runs here, so the test makes the calls on the source itself: Open,
        // OnPoll, then Next.
        source.OnPoll();
        var first = source.Next(cancel.Token)!;
        // The references are taken before the frame is given back, to be compared by identity with
        // those of the next one.
        var (image, pixels) = (first.Bgr, first.Picture.Pixels);
        first.Dispose();
        // The image and the pixel array are given back separately, by Dispose on the frame and by
        // Release on the picture. Both must be back before the next frame is asked for, or it
        // could not reuse them.
        first.Picture.Release();

        using var second = source.Next(cancel.Token)!;

        Assert.Same(image, second.Bgr);
        // Disposing of the first frame must hand the image back, not destroy it.
        Assert.False(second.Bgr.IsDisposed);
        Assert.Same(pixels, second.Picture.Pixels);
        var (x, y) = (second.Picture.Width / 2, second.Picture.Height / 3);
        var bgr = second.Bgr.At<OpenCvSharp.Vec3b>(y, x);
        // Four bytes per pixel, row after row: in a picture 640 wide, x = 320 and y = 160 give
        // (160 · 640 + 320) · 4 = 410880.
        var at = (y * second.Picture.Width + x) * 4;
        // The picture keeps red first and the image blue first, so the three channels are compared
        // in reverse order. This also shows that the reused image was filled from the reused
        // array.
        Assert.Equal((pixels[at], pixels[at + 1], pixels[at + 2]), (bgr.Item2, bgr.Item1, bgr.Item0));
        source.Close();
    }

    /// <summary>
    /// Runs after the test method has ended and its using declarations have disposed of the camera,
    /// so the videos are no longer needed.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The cache is put in the test's own folder, so an index is never read from one that another
    /// test or an earlier run left behind.
    /// </summary>
    private TargetIndex Index() => TargetIndex.Build(DeskFrames.DemoPages, cacheFolder: Path.Combine(folder, "cache"));

    // Polls as the frame loop does, about 60 times a second, until the frame is as wanted.
    private static TrackerFrame PollUntil(TrackedCamera camera, Func<TrackerFrame, bool> wanted)
    {
        // A limit well above the usual wait, since a loaded machine may be slow; it is reached
        // only when the test fails.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            var frame = camera.Poll();
            // The condition is called once for each poll, so it may also do work per frame, as the
            // test with the moving desk does.
            if (wanted(frame))
                return frame;
            Thread.Sleep(16);
        }
        // Names the camera's problem, since a camera that failed is a different fault from a page
        // that was not found.
        throw new TimeoutException($"The camera did not give the frame wanted within 20 s (problem: {camera.Problem ?? "none"}).");
    }
}
