using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// A camera joined to the page tracker as the AR layer's tracker source. While started, a capture thread reads the
/// camera's frames and hands each to the live tracker; <see cref="Poll"/> returns at once with the latest frame's
/// picture and the pose of each page tracked in it. A camera that is missing, busy or stops sending pictures shows
/// no picture and tracks nothing; its <see cref="Problem"/> is logged once and the camera is tried again now and then,
/// unless the fault is the camera's own for good (a video file refused for its frames), which is said once and not tried again.
/// </summary>
internal sealed class TrackedCamera : ITrackerSource, IDisposable
{
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    private readonly IFrameSource source;
    private readonly TargetIndex index;
    private readonly IScreen screen;
    private readonly ILog log;
    private readonly Dictionary<string, double> aspects;
    private readonly object gate = new();
    private HashSet<string> wanted = [];
    private LiveTracker? tracker;
    private Thread? capture;
    private CancellationTokenSource? stopping;
    private Task closing = Task.CompletedTask;
    private TrackedShot? latest;
    private Picture? handedOut;
    private string? problem;
    private string? reported;
    private (TrackedShot Shot, int Width, int Height, TrackerFrame Frame)? lastFrame;

    /// <summary>A camera whose frames go through a tracker of the pages of an index; poses are placed for a screen.</summary>
    public TrackedCamera(IFrameSource source, TargetIndex index, IScreen screen, ILog log)
    {
        this.source = source;
        this.index = index;
        this.screen = screen;
        this.log = log;
        aspects = index.Targets.ToDictionary(t => t.Name, t => t.Height / (double)t.Width, StringComparer.Ordinal);
    }

    /// <summary>The camera frames come from.</summary>
    public IFrameSource Source => source;

    /// <summary>True between start and stop.</summary>
    public bool IsRunning => capture is not null;

    /// <summary>Why the camera gives no pictures now, or null while it does.</summary>
    public string? Problem => Volatile.Read(ref problem);

    /// <summary>How many frames the tracker has taken since the start (tests wait on it).</summary>
    public long FramesTracked => Interlocked.Read(ref framesTracked);

    private long framesTracked;

    /// <inheritdoc />
    public void Start(IReadOnlyCollection<string> targetNames)
    {
        Stop();
        // The capture of the last start may still be ending its frame; the source opens again once it has let go.
        AwaitClosing();
        wanted = targetNames.ToHashSet(StringComparer.Ordinal);
        var tracking = new LiveTracker(index);
        tracker = tracking;
        stopping = new CancellationTokenSource();
        Interlocked.Exchange(ref framesTracked, 0);
        var token = stopping.Token;
        capture = new Thread(() => Capture(tracking, token)) { IsBackground = true, Name = "camera capture" };
        capture.Start();
    }

    /// <inheritdoc />
    public TrackerFrame Poll()
    {
        if (!IsRunning)
            return TrackerFrame.Empty;
        source.OnPoll();
        ReportProblem();
        TrackedShot? shot;
        lock (gate)
        {
            shot = latest;
            if (shot?.Picture != handedOut)
            {
                // The picture shown last frame is no longer the background once this one is.
                handedOut?.Release();
                handedOut = shot?.Picture;
            }
        }
        if (shot is null)
            return TrackerFrame.Empty;
        // The window polls faster than a camera gives frames: a shot already placed on this screen is not solved again.
        if (lastFrame is { } last && ReferenceEquals(last.Shot, shot) && last.Width == screen.Width && last.Height == screen.Height)
            return last.Frame;
        var frame = new TrackerFrame(shot.Picture, Poses(shot));
        lastFrame = (shot, screen.Width, screen.Height, frame);
        return frame;
    }

    /// <summary>
    /// Stops at once, without waiting for the capture thread: it may be tracking a frame, which takes as long as a
    /// frame of the window or more, and the stop comes in the frame of a reader's tap. The thread ends that frame
    /// without showing it; the source is closed and the tracker freed behind it.
    /// </summary>
    public void Stop()
    {
        if (capture is null)
            return;
        var (thread, cancel, tracking) = (capture, stopping!, tracker);
        cancel.Cancel();
        capture = null;
        stopping = null;
        tracker = null;
        closing = Task.Run(() =>
        {
            thread.Join();
            cancel.Dispose();
            source.Close();
            tracking?.Dispose();
        });
        lock (gate)
        {
            latest?.Picture.Release();
            latest = null;
            handedOut?.Release();
            handedOut = null;
        }
        Volatile.Write(ref problem, null);
        reported = null;
        lastFrame = null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stop();
        AwaitClosing();
        source.Dispose();
    }

    // A source that failed to close says so once, with its own exception, to the start or dispose that follows.
    private void AwaitClosing()
    {
        var previous = closing;
        closing = Task.CompletedTask;
        previous.GetAwaiter().GetResult();
    }

    private void Capture(LiveTracker tracking, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                source.Open();
                while (source.Next(cancel) is { } frame)
                    using (frame)
                    {
                        // Pictures again only once one has come: an open that fails at its first frame is no recovery.
                        Volatile.Write(ref problem, null);
                        Track(frame, tracking, cancel);
                    }
                return;
            }
            catch (CameraUnavailableException ex)
            {
                Fail(ex.Message, cancel);
                if (ex.Lasting)
                {
                    source.Close();
                    return;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Whatever else goes wrong in capture or tracking stays a camera problem: the app goes on without it.
                Fail($"{char.ToUpperInvariant(source.Name[0])}{source.Name[1..]} failed: {ex.Message}", cancel);
            }
            source.Close();
            cancel.WaitHandle.WaitOne(RetryInterval);
        }
    }

    private void Track(CameraFrame frame, LiveTracker tracking, CancellationToken cancel)
    {
        tracking.Push(frame.Bgr);
        var shot = new TrackedShot(frame.Picture, tracking.Latest);
        lock (gate)
        {
            // A frame finished after the stop is nobody's background.
            if (cancel.IsCancellationRequested)
            {
                shot.Picture.Release();
                return;
            }
            // A shot that was never handed out is nobody's background.
            if (latest is { } old && old.Picture != handedOut)
                old.Picture.Release();
            latest = shot;
        }
        Interlocked.Increment(ref framesTracked);
    }

    // No frozen frame is passed off as live: while the camera fails there is no picture and nothing is tracked.
    private void Fail(string message, CancellationToken cancel)
    {
        lock (gate)
        {
            // A capture failing as it stops leaves no problem behind for the next start.
            if (cancel.IsCancellationRequested)
                return;
            Volatile.Write(ref problem, message);
            if (latest is { } old && old.Picture != handedOut)
                old.Picture.Release();
            latest = null;
        }
    }

    private void ReportProblem()
    {
        var now = Problem;
        if (now == reported)
            return;
        if (now is not null)
            log.Error($"Camera: {now}");
        else if (reported is not null)
            log.Info($"Camera: {char.ToUpperInvariant(source.Name[0])}{source.Name[1..]} gives pictures again.");
        reported = now;
    }

    private Dictionary<string, TargetPose> Poses(TrackedShot shot)
    {
        var poses = new Dictionary<string, TargetPose>(StringComparer.Ordinal);
        var view = ScreenView.Of(shot.Picture.Width, shot.Picture.Height, screen.Width, screen.Height);
        foreach (var page in shot.Pages)
        {
            if (!wanted.Contains(page.Name) || !aspects.TryGetValue(page.Name, out var aspect))
                continue;
            var corners = page.Corners.Select(view.ToScreen).ToArray();
            if (PagePose.Solve(corners, view.ScreenWidth, view.ScreenHeight, source.FieldOfView, aspect) is { } pose)
                poses[page.Name] = pose;
        }
        return poses;
    }
}
