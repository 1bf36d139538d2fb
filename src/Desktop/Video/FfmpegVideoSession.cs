using System.Diagnostics;
using System.Globalization;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A link played with ffmpeg: an ffmpeg run decodes frames no larger than the shown size into a small queue at once,
/// while ffprobe reads the title, length and sound off the main thread; a seek restarts the run at the new position.
/// The clock is the sound heard when an audio device is ready, otherwise the wall clock; it holds while frames are
/// awaited. A frame handed out stays valid until the next one is; then its pixels are used again. A start at 0 seeks
/// nothing; a server that answers no byte ranges is read again from its start for a seek. A stream that breaks off
/// while playing is tried again from where it stopped, a few times, before the video ends for good.
/// </summary>
internal sealed class FfmpegVideoSession : IVideoSession
{
    private const int MaxWidth = 1280;
    private const int MaxHeight = 1280;
    private static readonly TimeSpan RestartInterval = TimeSpan.FromMilliseconds(150);

    private readonly FfmpegVideoBackend backend;
    private readonly string link;
    private readonly CancellationTokenSource life = new();
    private readonly PlaybackClock clock = new();
    private readonly Stopwatch sinceRestart = new();
    private readonly FramePool pool = new();
    private readonly FrameQueue queue;
    private readonly Task<MediaDetails>? probe;
    private readonly Task<VideoServing>? serving;
    private readonly StreamResume resume;
    private readonly Stopwatch failedWaitingForServing = new();
    private MediaDetails? details;
    private (int Width, int Height) box = (MaxWidth, MaxHeight);
    private bool started;
    private FfmpegDecoder? decoder;
    private AudioPlayback? audio;
    private double? pendingSeek;
    private bool wantPlaying;
    private bool decodeOnOneThread = true;
    private bool disposed;

    internal FfmpegVideoSession(FfmpegVideoBackend backend, string link)
    {
        this.backend = backend;
        this.link = link;
        queue = new FrameQueue(4, pool);
        resume = new StreamResume(backend.ResumePauses);
        if (VideoLink.Refusal(link) is { } refusal)
        {
            Fail(refusal);
            return;
        }
        var token = life.Token;
        probe = Task.Run(() => FfmpegProbe.Run(backend.FfprobePath, link, backend.ReadLimit, token), token);
        serving = Task.Run(() => VideoServerProbe.RunAsync(link, backend.ReadLimit, token), token);
    }

    /// <inheritdoc />
    public VideoStatus Status { get; private set; } = VideoStatus.Opening;

    /// <inheritdoc />
    public bool HasDetails => details is not null;

    /// <inheritdoc />
    public string Title => details?.Title ?? "";

    /// <inheritdoc />
    public double Duration => details?.Duration ?? 0;

    /// <inheritdoc />
    public string Error { get; private set; } = "";

    /// <inheritdoc />
    public VideoFailure Failure { get; private set; }

    /// <inheritdoc />
    public string Notice => resume.Reason is { } why && Status != VideoStatus.Failed
        ? $"the video broke off at {resume.Position.ToString("0.#", CultureInfo.InvariantCulture)} s ({why}); trying again from there" : "";

    /// <summary>How the server serves the link, once it has been asked; <see cref="VideoServing.Unknown"/> before.</summary>
    internal VideoServing Serving => serving is { IsCompletedSuccessfully: true } s ? s.Result : VideoServing.Unknown;

    /// <inheritdoc />
    public double Position
    {
        get
        {
            if (pendingSeek is { } target)
                return target;
            var p = clock.Now;
            return Duration > 0 ? Math.Min(p, Duration) : p;
        }
    }

    /// <summary>The frame size the decoder produces, once ffmpeg has told it; (0, 0) before.</summary>
    internal (int Width, int Height) FrameSize => decoder?.Format is { } f ? (f.Width, f.Height) : default;

    /// <summary>How many ffmpeg decoding runs this session has started.</summary>
    internal int Runs { get; private set; }

    /// <summary>Whether the latest decoding run decodes on one thread.</summary>
    internal bool DecodesOnOneThread => decoder?.OneThread ?? decodeOnOneThread;

    /// <summary>The arguments of the latest decoding run.</summary>
    internal IReadOnlyList<string> DecoderArguments => decoder?.Arguments ?? [];

    /// <summary>The frames' pixel arrays, used again from frame to frame.</summary>
    internal FramePool Frames => pool;

    /// <inheritdoc />
    public void ShowAt(int width, int height)
    {
        if (started || width < 2 || height < 2)
            return;
        box = (Math.Min(width, MaxWidth), Math.Min(height, MaxHeight));
    }

    /// <inheritdoc />
    public void Play()
    {
        if (Status == VideoStatus.Failed || disposed)
            return;
        if (Status == VideoStatus.Ended)
            Seek(0);
        wantPlaying = true;
    }

    /// <inheritdoc />
    public void Pause()
    {
        if (!wantPlaying)
            return;
        wantPlaying = false;
        clock.Hold();
        audio?.Update(false);
        if (Status != VideoStatus.Failed)
            Status = VideoStatus.Paused;
    }

    /// <inheritdoc />
    public void Seek(double seconds)
    {
        if (Status == VideoStatus.Failed || disposed || !double.IsFinite(seconds))
            return;
        var top = Duration > 0 ? Duration : double.MaxValue;
        pendingSeek = Math.Clamp(seconds, 0, top);
        if (resume.Active)
            resume.Position = pendingSeek.Value;
        if (Status == VideoStatus.Ended)
            Status = wantPlaying ? VideoStatus.Buffering : VideoStatus.Paused;
    }

    /// <inheritdoc />
    public void Update(float delta)
    {
        if (disposed || Status == VideoStatus.Failed)
            return;
        if (details is null)
            TakeDetails();
        if (Status == VideoStatus.Failed)
            return;
        if (!started)
        {
            started = true;
            pendingSeek ??= 0;
        }
        if (resume.Pausing)
        {
            AwaitResume();
            return;
        }
        if (pendingSeek is { } target && (decoder is null || sinceRestart.Elapsed >= RestartInterval))
            Restart(target);
        if (decoder is null)
            return;
        if (decoder.NeedsMoreThreads)
        {
            // Told before its first frame: the source is too heavy for one thread, so this and later runs use ffmpeg's own count.
            decodeOnOneThread = false;
            Restart(Position);
            if (decoder is null)
                return;
        }
        StartSoundOnceKnown();
        if (decoder.Failure is { } failure)
        {
            if (resume.Active)
                TryAgainLater();
            else if (Explain(failure) is { } reason)
                Fail($"The video cannot be played: {reason}", failure.Kind);
            return;
        }
        if (resume.Active && decoder.Frames > 0)
            resume.Succeeded();
        if (Status == VideoStatus.Ended)
            return;
        if (!wantPlaying)
        {
            Status = VideoStatus.Paused;
            return;
        }
        if (queue.Count == 0 && decoder.Ended && decoder.Interruption is { } why)
        {
            // From the frame after the last one shown, or where the clock had got to, so that the bar never goes back.
            resume.Begin(why, Math.Max(decoder.LastFrameTime + 1 / FrameRate, clock.Now));
            StopRun();
            AwaitResume();
            return;
        }
        if (queue.Count == 0 && decoder.Ended && resume.Active)
        {
            TryAgainLater();
            return;
        }
        if (queue.Count == 0 && decoder.Ended)
        {
            clock.HoldAtLeast(decoder.LastFrameTime);
            wantPlaying = false;
            audio?.Update(false);
            Status = VideoStatus.Ended;
            return;
        }
        var waiting = queue.Count == 0 || pendingSeek is not null;
        if (waiting)
            clock.Hold();
        else
            clock.Run();
        audio?.Update(!waiting);
        Status = waiting ? VideoStatus.Buffering : VideoStatus.Playing;
    }

    /// <inheritdoc />
    public Picture? TakeFrame()
    {
        if (decoder is null || pendingSeek is not null)
            return null;
        return queue.TakeDue(Position + 0.25 / FrameRate);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        life.Cancel();
        StopRun();
        backend.Forget(this);
    }

    private double FrameRate => decoder?.Format is { Rate: > 0 } f ? f.Rate : 30;

    private void TakeDetails()
    {
        if (probe is null || !probe.IsCompleted)
            return;
        if (probe.IsFaulted || probe.IsCanceled)
        {
            var inner = probe.Exception?.InnerException;
            var reason = inner?.Message ?? "its details could not be read";
            Fail($"The video cannot be played: {reason}", inner is VideoUnreadableException u ? u.Kind : VideoFailure.Unplayable);
            return;
        }
        details = probe.Result;
    }

    // Sound needs the details (whether there is any); it joins the picture at the present position once they are known.
    private void StartSoundOnceKnown()
    {
        if (audio is not null || details is not { HasAudio: true } || decoder is null || pendingSeek is not null || !backend.AudioReady())
            return;
        try
        {
            clock.Hold();
            audio = new AudioPlayback(backend.FfmpegPath, link, clock.Now, backend.ReadLimit, Serving.SeeksByDecoding);
            clock.Sound = audio;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail($"The video cannot be played: {ex.Message}");
        }
    }

    private void Restart(double position)
    {
        StopRun();
        queue.Clear();
        pendingSeek = null;
        clock.Set(position);
        try
        {
            decoder = new FfmpegDecoder(backend.FfmpegPath, link, position, box, backend.ReadLimit, queue, pool, decodeOnOneThread,
                Serving.SeeksByDecoding);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail($"The video cannot be played: {ex.Message}");
            return;
        }
        Runs++;
        sinceRestart.Restart();
        if (Status is VideoStatus.Opening or VideoStatus.Ended)
            Status = wantPlaying ? VideoStatus.Buffering : VideoStatus.Paused;
    }

    // Between the tries to go on with a broken stream the picture holds where it stopped; a due try starts from there.
    private void AwaitResume()
    {
        clock.Hold();
        audio?.Update(false);
        Status = wantPlaying ? VideoStatus.Buffering : VideoStatus.Paused;
        if (!resume.Due)
            return;
        resume.Trying();
        Restart(resume.Position);
    }

    private void TryAgainLater()
    {
        StopRun();
        if (resume.TryLater())
        {
            AwaitResume();
            return;
        }
        Fail($"The video cannot be played: the video stopped arriving: {resume.Reason}, and the server did not answer again "
            + $"in {resume.Tries} tries", VideoFailure.StoppedArriving);
    }

    // A server's own reason comes first when it is known; until it is (a moment at most), the failure waits to be told.
    private string? Explain(VideoUnreadableException failure)
    {
        if (serving is { IsCompleted: false } && failedWaitingForServing.Elapsed < backend.ReadLimit)
        {
            failedWaitingForServing.Start();
            return null;
        }
        return Serving.Refusal ?? failure.Message;
    }

    private void StopRun()
    {
        decoder?.Dispose();
        decoder = null;
        audio?.Dispose();
        audio = null;
        clock.Sound = null;
    }

    private void Fail(string reason, VideoFailure kind = VideoFailure.Unplayable)
    {
        Error = reason;
        Failure = kind;
        // The probe may still run (the decoder failed first); a failed session keeps no child.
        life.Cancel();
        Status = VideoStatus.Failed;
        wantPlaying = false;
        StopRun();
    }
}
