using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>One run of ffmpeg decoding a link's video from a position into RGBA frames, read on a thread of its own.</summary>
internal sealed class FfmpegDecoder : IDisposable
{
    private readonly Process process;
    private readonly Thread reader;
    private readonly CancellationTokenSource cancel = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly FrameQueue queue;
    private readonly int width;
    private readonly int height;
    private readonly double start;
    private readonly double frameRate;
    private volatile bool ended;
    private volatile string error = "";
    private long frames;
    private bool disposed;

    /// <summary>Starts ffmpeg at a position; frames of the given size and rate go into the queue.</summary>
    public FfmpegDecoder(string program, string link, double start, int width, int height, double frameRate, FrameQueue queue)
    {
        this.queue = queue;
        this.width = width;
        this.height = height;
        this.start = start;
        this.frameRate = frameRate;
        var rate = frameRate.ToString("0.###", CultureInfo.InvariantCulture);
        process = ChildProcesses.Start(program,
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
            "-protocol_whitelist", VideoLink.ProtocolWhitelist,
            "-ss", start.ToString("0.###", CultureInfo.InvariantCulture), "-i", link,
            "-map", "0:v:0", "-an", "-sn", "-vf", $"scale={width}:{height},fps={rate}",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data))
                return;
            errors.Enqueue(e.Data.Trim());
            while (errors.Count > 8)
                errors.TryDequeue(out string? _);
        };
        process.BeginErrorReadLine();
        reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
        reader.Start();
    }

    /// <summary>True once the stream has ended (or ffmpeg has stopped) and every frame is in the queue.</summary>
    public bool Ended => ended;

    /// <summary>Why no frame could be decoded; empty otherwise.</summary>
    public string Error => error;

    /// <summary>The time of the last frame put in the queue.</summary>
    public double LastFrameTime => start + Math.Max(0, Interlocked.Read(ref frames) - 1) / frameRate;

    /// <summary>How many frames were decoded.</summary>
    public long Frames => Interlocked.Read(ref frames);

    /// <summary>Stops ffmpeg and the reading thread.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        cancel.Cancel();
        ChildProcesses.Stop(process);
        reader.Join(2000);
        cancel.Dispose();
    }

    private void Read()
    {
        var size = width * height * 4;
        try
        {
            var stream = process.StandardOutput.BaseStream;
            while (!cancel.IsCancellationRequested)
            {
                var pixels = new byte[size];
                if (stream.ReadAtLeast(pixels, size, throwOnEndOfStream: false) < size)
                    break;
                var time = start + Interlocked.Read(ref frames) / frameRate;
                if (!queue.TryAdd(time, new Picture(width, height, pixels), cancel.Token))
                    break;
                Interlocked.Increment(ref frames);
            }
            if (!cancel.IsCancellationRequested && Frames == 0)
            {
                process.WaitForExit(5000);
                error = errors.LastOrDefault() ?? "The video stream holds no frames.";
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!cancel.IsCancellationRequested && Frames == 0)
                error = ex.Message;
        }
        finally
        {
            ended = true;
        }
    }
}
