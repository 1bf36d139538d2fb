using System.Diagnostics;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A link played with ffmpeg: ffprobe reads its details off the main thread, an ffmpeg run decodes frames into a small
/// queue, and a seek restarts the run at the new position. The clock is the sound heard when an audio device is ready,
/// otherwise the wall clock; it holds while frames are awaited.
/// </summary>
internal sealed class FfmpegVideoSession : IVideoSession
{
    private const int MaxWidth = 1280;
    private static readonly TimeSpan RestartInterval = TimeSpan.FromMilliseconds(150);

    private readonly FfmpegVideoBackend backend;
    private readonly string link;
    private readonly FrameQueue queue = new(4);
    private readonly CancellationTokenSource life = new();
    private readonly Stopwatch clock = new();
    private readonly Stopwatch sinceRestart = new();
    private readonly Task<MediaDetails>? probe;
    private MediaDetails? details;
    private FfmpegDecoder? decoder;
    private AudioPlayback? audio;
    private double clockBase;
    private double? pendingSeek;
    private bool wantPlaying;
    private bool disposed;

    internal FfmpegVideoSession(FfmpegVideoBackend backend, string link)
    {
        this.backend = backend;
        this.link = link;
        if (VideoLink.Refusal(link) is { } refusal)
        {
            Fail(refusal);
            return;
        }
        var token = life.Token;
        probe = Task.Run(() => FfmpegProbe.Run(backend.FfprobePath, link, token), token);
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
    public double Position
    {
        get
        {
            if (pendingSeek is { } target)
                return target;
            var p = audio is { Exhausted: false } a ? a.Position : clockBase + clock.Elapsed.TotalSeconds;
            return Duration > 0 ? Math.Min(p, Duration) : p;
        }
    }

    /// <summary>The frame size the decoder produces, once the details are known.</summary>
    internal (int Width, int Height) FrameSize { get; private set; }

    /// <summary>How many ffmpeg decoding runs this session has started.</summary>
    internal int Runs { get; private set; }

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
        HoldClock();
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
        if (Status == VideoStatus.Ended)
            Status = wantPlaying ? VideoStatus.Buffering : VideoStatus.Paused;
    }

    /// <inheritdoc />
    public void Update(float delta)
    {
        if (disposed || Status == VideoStatus.Failed)
            return;
        if (details is null && !TakeDetails())
            return;
        if (pendingSeek is { } target && (decoder is null || sinceRestart.Elapsed >= RestartInterval))
            Restart(target);
        if (decoder is null)
            return;
        if (decoder.Error.Length > 0)
        {
            Fail($"The video cannot be played: {decoder.Error}");
            return;
        }
        if (Status == VideoStatus.Ended)
            return;
        if (!wantPlaying)
        {
            Status = VideoStatus.Paused;
            return;
        }
        if (queue.Count == 0 && decoder.Ended)
        {
            HoldClock();
            clockBase = Math.Max(clockBase, decoder.LastFrameTime);
            wantPlaying = false;
            audio?.Update(false);
            Status = VideoStatus.Ended;
            return;
        }
        var waiting = queue.Count == 0 || pendingSeek is not null;
        if (waiting)
            HoldClock();
        else if (!clock.IsRunning)
            clock.Start();
        audio?.Update(!waiting);
        Status = waiting ? VideoStatus.Buffering : VideoStatus.Playing;
    }

    /// <inheritdoc />
    public Picture? TakeFrame()
    {
        if (decoder is null || pendingSeek is not null)
            return null;
        var now = Position + 0.25 / FrameRate;
        Picture? newest = null;
        while (queue.TryPeekTime(out var time) && time <= now && queue.TryTake(out _, out var picture))
            newest = picture;
        return newest;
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

    private double FrameRate => details is { FrameRate: > 0 and <= 60 } d ? d.FrameRate : 30;

    private bool TakeDetails()
    {
        if (probe is null || !probe.IsCompleted)
            return false;
        if (probe.IsFaulted || probe.IsCanceled)
        {
            var reason = probe.Exception?.InnerException?.Message ?? "its details could not be read";
            Fail($"The video cannot be played: {reason}");
            return false;
        }
        details = probe.Result;
        FrameSize = details.Width <= MaxWidth
            ? (details.Width, details.Height)
            : (MaxWidth, Math.Max(2, (int)Math.Round(details.Height * (double)MaxWidth / details.Width / 2) * 2));
        pendingSeek ??= 0;
        return true;
    }

    private void Restart(double position)
    {
        StopRun();
        queue.Clear();
        pendingSeek = null;
        clockBase = position;
        clock.Reset();
        try
        {
            decoder = new FfmpegDecoder(backend.FfmpegPath, link, position, FrameSize.Width, FrameSize.Height, FrameRate, queue);
            if (details!.HasAudio && backend.AudioReady())
                audio = new AudioPlayback(backend.FfmpegPath, link, position);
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

    private void StopRun()
    {
        decoder?.Dispose();
        decoder = null;
        audio?.Dispose();
        audio = null;
    }

    private void HoldClock()
    {
        if (audio is { Exhausted: false } a)
        {
            clockBase = a.Position;
            return;
        }
        clockBase += clock.Elapsed.TotalSeconds;
        clock.Reset();
    }

    private void Fail(string reason)
    {
        Error = reason;
        Status = VideoStatus.Failed;
        wantPlaying = false;
        StopRun();
    }
}
