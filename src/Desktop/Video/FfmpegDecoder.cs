using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// One run of ffmpeg decoding a link's video from a position into frames no larger than the box they are shown in, as
/// YUV 4:2:0 planes that the renderer converts to colour, read on a thread of its own into pooled arrays. ffmpeg settles the frame size and rate itself and tells them before
/// the first frame, so it starts without waiting for ffprobe.
/// </summary>
/// <remarks>
/// A run decodes on one thread unless told otherwise: a video of up to 1080p30 decodes several times faster than it
/// plays on one, and ffmpeg's frame threads cost a fifth more CPU in handing frames between them. A run on one thread
/// tells when its source is heavier than that (<see cref="NeedsMoreThreads"/>), before its first frame.
/// </remarks>
internal sealed class FfmpegDecoder : IDisposable
{
    private const int MaxRate = 60;

    /// <summary>Pixels a second of source that one decoding thread is trusted with: 1920x1080 at 30 frames a second.</summary>
    internal const double OneThreadPixelRate = 1920.0 * 1080 * 30;

    private readonly Process process;
    private readonly Thread reader;
    private readonly Thread logReader;
    private readonly CancellationTokenSource cancel = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly ManualResetEventSlim described = new();
    private readonly ManualResetEventSlim logEnded = new();
    private readonly FrameQueue queue;
    private readonly FramePool pool;
    private readonly double start;
    private bool outputHeaderSeen;
    private bool sourceSeen;
    private volatile bool heavySource;
    private volatile bool bt709;
    private volatile bool ended;
    private volatile bool timedOut;
    private volatile bool connectionBroke;
    private volatile string? endedEarlyAt;
    private volatile string? interruption;
    private readonly TimeSpan readLimit;
    private volatile VideoUnreadableException? failure;
    private (int Width, int Height, double Rate) format;
    private long frames;
    private bool disposed;

    /// <summary>Starts ffmpeg at a position, on one decoding thread or on ffmpeg's own count; frames that fit in the box go into the queue.</summary>
    public FfmpegDecoder(string program, string link, double start, (int Width, int Height) box, TimeSpan readLimit, FrameQueue queue, FramePool pool,
        bool oneThread = true, bool seekByDecoding = false)
    {
        this.queue = queue;
        this.pool = pool;
        this.start = start;
        this.readLimit = readLimit;
        OneThread = oneThread;
        Arguments = Command(link, start, box, readLimit, oneThread, seekByDecoding);
        process = ChildProcesses.Start(program, Arguments);
        // The log is read on a thread of its own too: the first frame waits for the size it tells, and a busy thread
        // pool must not hold that up.
        logReader = new Thread(ReadLog) { IsBackground = true, Name = "video decoder log" };
        logReader.Start();
        reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
        reader.Start();
    }

    /// <summary>The arguments ffmpeg was started with.</summary>
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>Whether this run decodes on one thread.</summary>
    public bool OneThread { get; }

    /// <summary>True when this run decodes on one thread and its source is too heavy for one (more pixels a second than <see cref="OneThreadPixelRate"/>).</summary>
    public bool NeedsMoreThreads => OneThread && heavySource;

    /// <summary>True once the stream has ended (or ffmpeg has stopped) and every frame is in the queue.</summary>
    public bool Ended => ended;

    /// <summary>Why the run failed (no frame could be decoded, or the video stopped arriving); null otherwise.</summary>
    public VideoUnreadableException? Failure => failure;

    /// <summary>
    /// Why the stream broke off after frames had come (the connection closed part-way, nothing came for the read limit, the
    /// connection was reset), told once the run has ended; null when it ran to its end or failed before any frame.
    /// </summary>
    public string? Interruption => interruption;

    /// <summary>The size and rate of the frames, once ffmpeg has told them.</summary>
    public (int Width, int Height, double Rate)? Format => described.IsSet ? format : null;

    /// <summary>The time of the last frame put in the queue.</summary>
    public double LastFrameTime => start + Math.Max(0, Interlocked.Read(ref frames) - 1) / Math.Max(1, format.Rate);

    /// <summary>How many frames were decoded.</summary>
    public long Frames => Interlocked.Read(ref frames);

    /// <summary>
    /// The ffmpeg command line for a link: its input options, one decoding thread or ffmpeg's own count, then a scale
    /// into the box that never enlarges.
    /// </summary>
    internal static string[] Command(string link, double start, (int Width, int Height) box, TimeSpan readLimit, bool oneThread = true, bool seekByDecoding = false) =>
    [
        "-nostdin", "-hide_banner", "-nostats", "-loglevel", "level+info",
        .. VideoLink.InputOptions(readLimit),
        // One filter thread: the scale is small work, and waking threads for it at every frame costs more than it saves.
        "-filter_threads", "1",
        .. oneThread ? new[] { "-threads", "1" } : [],
        .. VideoLink.Input(link, start, seekByDecoding),
        "-map", "0:v:0", "-an", "-sn",
        // Area averaging: at a shown size of half the source or less it is as sharp as bilinear, without aliasing, for
        // less work. The planes stay YUV (the renderer converts them), in limited range whatever the source's.
        "-vf", $"scale=w='min(iw,{box.Width})':h='min(ih,{box.Height})':force_original_aspect_ratio=decrease:force_divisible_by=2:flags=area:out_range=tv",
        "-fpsmax", MaxRate.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1",
    ];

    /// <summary>Stops ffmpeg and the reading thread.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        cancel.Cancel();
        ChildProcesses.Stop(process);
        described.Set();
        reader.Join(2000);
        logReader.Join(2000);
        cancel.Dispose();
    }

    private void ReadLog()
    {
        try
        {
            while (process.StandardError.ReadLine() is { } line)
                OnLogLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
        finally
        {
            logEnded.Set();
        }
    }

    private void OnLogLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
            return;
        if (DecoderOutput.ErrorMessage(line) is { } message)
        {
            timedOut |= VideoLink.SaysTimedOut(message);
            connectionBroke |= VideoLink.SaysConnectionBroke(message);
            if (VideoLink.SaysEndedEarlyAt(message) is { } at)
                endedEarlyAt ??= VideoLink.Percent(at);
            errors.Enqueue(message);
            while (errors.Count > 8)
                errors.TryDequeue(out string? _);
        }
        else if (!sourceSeen && !outputHeaderSeen && DecoderOutput.InputVideoLine(line) is { } source)
        {
            // The first video stream of the input is the one mapped (0:v:0).
            sourceSeen = true;
            heavySource = (double)source.Width * source.Height * source.Rate > OneThreadPixelRate;
            bt709 = DecoderOutput.SaysBt709(line);
        }
        else if (DecoderOutput.IsOutputHeader(line))
        {
            outputHeaderSeen = true;
        }
        else if (outputHeaderSeen && !described.IsSet && DecoderOutput.StreamLine(line) is { } told)
        {
            format = told with { Rate = told.Rate is > 0 and <= MaxRate ? told.Rate : 30 };
            described.Set();
        }
    }

    private void Read()
    {
        try
        {
            var stream = process.StandardOutput.BaseStream;
            var first = new byte[1];
            // ffmpeg writes its description before the first frame; its first byte on the pipe means it is there.
            if (stream.ReadAtLeast(first, 1, throwOnEndOfStream: false) == 1 && WaitForFormat())
                ReadFrames(stream, first[0]);
            if (!cancel.IsCancellationRequested)
            {
                // The last error lines say why it ended.
                if (process.WaitForExit(5000))
                    logEnded.Wait(2000);
                if (Frames == 0)
                    failure = timedOut ? VideoUnreadableException.Classify(["timed out"], "")
                        : VideoUnreadableException.Classify(errors.ToArray(), "The video stream holds no frames.");
                else
                    interruption = timedOut ? $"nothing came for {readLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} seconds"
                        : endedEarlyAt is { } at ? $"the connection closed at {at} of the video"
                        : connectionBroke ? "the connection broke" : null;
            }
        }
        // ArgumentException: a frame size the YUV planes cannot hold (odd); the scale asks for even sizes, so it is a
        // fault of ffmpeg's, which must end the run, not the app.
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            if (!cancel.IsCancellationRequested && Frames == 0)
                failure = new VideoUnreadableException(ex.Message, VideoFailure.Unplayable);
        }
        finally
        {
            ended = true;
        }
    }

    private bool WaitForFormat()
    {
        try
        {
            return described.Wait(TimeSpan.FromSeconds(10), cancel.Token) && !cancel.IsCancellationRequested;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void ReadFrames(Stream stream, byte firstByte)
    {
        var (width, height, rate) = format;
        var size = width * height * 3 / 2;
        var pending = (byte?)firstByte;
        while (!cancel.IsCancellationRequested)
        {
            var pixels = pool.Rent(size);
            var offset = 0;
            if (pending is { } b)
            {
                pixels[0] = b;
                offset = 1;
                pending = null;
            }
            if (stream.ReadAtLeast(pixels.AsSpan(offset), size - offset, throwOnEndOfStream: false) < size - offset)
            {
                pool.Return(pixels);
                break;
            }
            var time = start + Interlocked.Read(ref frames) / rate;
            if (!queue.TryAdd(time, Picture.Yuv420(width, height, pixels, bt709: bt709), cancel.Token))
            {
                pool.Return(pixels);
                break;
            }
            Interlocked.Increment(ref frames);
        }
    }
}
