using System.Diagnostics;
using OpenCvSharp;
using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// The frames of a video file given as a camera or to the track command, decoded by an ffmpeg child that may allocate
/// no frame larger than a camera frame may be (<c>-max_pixels</c>): a stream that says 640x480 and then grows to
/// 16000x16000 mid-way, in any codec, is refused when the large frame comes, before a pixel of it is held. The file is
/// opened and checked here and ffmpeg reads that open file (<see cref="HeldFile"/>), never the path again. Frames come
/// as BGR at the size the stream says at its start (ffmpeg scales a frame of another size to it), at most as fast as
/// they are read.
/// </summary>
internal sealed class VideoFileReader : IDisposable
{
    private readonly HeldFile file;
    private Process? decoder;
    private Task? errors;
    private volatile string? refused;
    private CancellationTokenRegistration stop;

    private VideoFileReader(HeldFile file, VideoFileDetails details)
    {
        this.file = file;
        Details = details;
    }

    /// <summary>The file as it was named.</summary>
    public string Path => file.Path;

    /// <summary>What the stream says of its frames before one is decoded.</summary>
    public VideoFileDetails Details { get; }

    /// <summary>
    /// Opens and checks the file and reads its details; throws <see cref="CameraUnavailableException"/> (lasting: it
    /// is the file) when it is no regular file, no video, or its frames are larger or smaller than a frame may be.
    /// </summary>
    public static VideoFileReader Open(string path)
    {
        HeldFile file;
        try
        {
            file = InputFile.Hold(path, InputKind.VideoFile);
        }
        catch (InputFileException e)
        {
            throw new CameraUnavailableException(e.Message) { Lasting = true };
        }
        try
        {
            return new VideoFileReader(file, VideoFileDetails.Probe(file));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads the next frame into the image (BGR, the stream's size): false at the end; true with
    /// <paramref name="refusal"/> set (the image left as it was) when a frame was refused for its size, naming it.
    /// </summary>
    public bool Read(Mat into, CancellationToken cancel, out string? refusal)
    {
        var (width, height) = (Details.Width, Details.Height);
        var process = decoder ??= Start(cancel);
        refusal = refused;
        if (refusal is not null)
            return true;
        into.Create(height, width, MatType.CV_8UC3);
        var bytes = width * height * 3;
        int read;
        unsafe
        {
            read = process.StandardOutput.BaseStream.ReadAtLeast(new Span<byte>((void*)into.Data, bytes), bytes, throwOnEndOfStream: false);
        }
        // A frame refused meanwhile is said at once, rather than the frames decoded after it.
        refusal = refused;
        if (read == bytes || refusal is not null)
            return true;
        // The decoder ended (or stopped at a refused frame): what it said is read whole before its end is taken as the file's.
        // One that closed its output and lingers is not waited on for ever.
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            ChildProcesses.Kill(process);
        errors?.GetAwaiter().GetResult();
        refusal = refused;
        return refusal is not null;
    }

    /// <summary>Lets the decoder go; the next read starts from the file's start again.</summary>
    public void Rewind()
    {
        stop.Dispose();
        ChildProcesses.Stop(decoder);
        decoder = null;
        errors = null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Rewind();
        file.Dispose();
    }

    private Process Start(CancellationToken cancel)
    {
        string[] arguments =
        [
            "-nostdin", "-hide_banner", "-v", "error", .. VideoFileDetails.InputOptions, "-i", file.OpenName,
            "-map", "0:v:0", "-an", "-sn", "-dn", "-fps_mode", "passthrough",
            "-vf", $"scale={Details.Width}:{Details.Height}", "-pix_fmt", "bgr24", "-f", "rawvideo", "pipe:1",
        ];
        Process process;
        try
        {
            process = ChildProcesses.Start("ffmpeg", arguments);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new CameraUnavailableException($"The video file {Path} cannot be read: ffmpeg is not installed (Debian: apt-get install ffmpeg).") { Lasting = true };
        }
        process.StandardInput.Close();
        errors = Task.Run(() => Watch(process), CancellationToken.None);
        // A read waiting on the decoder ends when the capture stops.
        stop = cancel.Register(() => ChildProcesses.Kill(process));
        return process;
    }

    private void Watch(Process process)
    {
        while (process.StandardError.ReadLine() is { } line)
            if (refused is null && VideoFileDetails.Refusal(line) is { } fault)
                refused = fault;
    }
}
