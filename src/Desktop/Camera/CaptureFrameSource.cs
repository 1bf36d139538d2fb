using System.Diagnostics;
using OpenCvSharp;
using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// Frames of a camera: a video file (decoded by an ffmpeg child within the frame limit, <see cref="VideoFileReader"/>),
/// played in a loop at its own frame rate, or a webcam through OpenCV's V4L2 capture.
/// A device that is missing, busy or stops sending pictures is told apart in the error, never passed off as live. A
/// webcam is asked for the run's mode as it opens, and the mode it gives is logged.
/// </summary>
internal sealed class CaptureFrameSource(CameraChoice choice, float fieldOfView, ILog? log = null) : IFrameSource
{
    private const double FallbackFrameRate = 30;

    // A webcam that gives no picture for this long is taken as gone (a real one gives several a second).
    private static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(3);

    private readonly Stopwatch clock = new();
    // The tracker reads a frame's image only while the capture thread hands it over, before the next frame is asked
    // for, so the images a frame is read and converted into serve every frame.
    private readonly Mat read = new();
    private readonly Mat converted = new();
    private readonly Mat rgba = new();
    private VideoCapture? capture;
    private VideoFileReader? file;
    private double frameRate = FallbackFrameRate;
    private long shown;
    private long paced;

    /// <inheritdoc />
    public string Name => choice.Describe();

    /// <summary>The camera this source reads: a video file or a webcam.</summary>
    public CameraChoice Choice => choice;

    /// <inheritdoc />
    public float FieldOfView => fieldOfView;

    /// <inheritdoc />
    public void Open()
    {
        Close();
        double rate;
        if (choice.Kind == CameraKind.File)
        {
            file = VideoFileReader.Open(choice.Path!);
            rate = file.Details.FrameRate;
        }
        else
        {
            capture = OpenDevice(choice.Path!);
            RefuseSize((int)capture.Get(VideoCaptureProperties.FrameWidth), (int)capture.Get(VideoCaptureProperties.FrameHeight));
            rate = capture.Get(VideoCaptureProperties.Fps);
        }
        frameRate = rate is > 1 and < 240 ? rate : FallbackFrameRate;
        shown = 0;
        paced = 0;
        clock.Restart();
    }

    /// <inheritdoc />
    public CameraFrame? Next(CancellationToken cancel)
    {
        if (capture is null && file is null)
            throw new InvalidOperationException("The camera is not open.");
        if (cancel.IsCancellationRequested)
            return null;
        if (choice.Kind == CameraKind.File && !WaitForTurn(cancel))
            return null;
        var frame = read;
        var silence = Stopwatch.StartNew();
        var rewound = false;
        string? refused;
        while (!ReadFrame(frame, cancel, out refused))
        {
            if (cancel.IsCancellationRequested)
                return null;
            if (file is not null)
            {
                // The end of the file: it starts again, unless it gave no frame even from its start.
                if (rewound || shown == 0)
                    throw Unavailable("holds no frame that can be decoded", lasting: true);
                Rewind();
                rewound = true;
                continue;
            }
            if (!File.Exists(choice.Path))
                throw Unavailable("was unplugged");
            if (silence.Elapsed > SilenceLimit)
                throw Unavailable($"has sent no picture for {SilenceLimit.TotalSeconds:0} seconds");
            Thread.Sleep(10);
        }
        shown++;
        // A stream may change its size from one frame to the next; the one that grew too large goes no further.
        if ((refused ?? FrameLimits.Fault(frame.Width, frame.Height)) is { } fault)
            throw Unavailable($"sent a frame of {fault}", lasting: file is not null);
        return CameraFrame.FromBgr(ToBgr(frame), rgba);
    }

    private bool ReadFrame(Mat frame, CancellationToken cancel, out string? refused)
    {
        refused = null;
        return file?.Read(frame, cancel, out refused) ?? (capture!.Read(frame) && !frame.Empty());
    }

    // The file is opened and checked again by its name: one replaced or removed meanwhile is that file's fault, not played on.
    private void Rewind()
    {
        file?.Dispose();
        file = null;
        file = VideoFileReader.Open(choice.Path!);
    }

    /// <inheritdoc />
    public void Close()
    {
        capture?.Release();
        capture?.Dispose();
        capture = null;
        file?.Dispose();
        file = null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Close();
        read.Dispose();
        converted.Dispose();
        rgba.Dispose();
    }

    private VideoCapture OpenDevice(string device)
    {
        if (!File.Exists(device))
            throw new CameraUnavailableException($"There is no webcam {device}: no such device (is it plugged in? `pagelife cameras` lists the cameras there are).");
        var index = int.Parse(device["/dev/video".Length..], System.Globalization.CultureInfo.InvariantCulture);
        var capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        if (capture.IsOpened())
        {
            log?.Info($"Camera: {Name} gives {WebcamModeRequest.Ask(capture, choice.Mode, choice.Mode is null ? [] : Offered(device))}.");
            return capture;
        }
        capture.Dispose();
        throw new CameraUnavailableException($"The webcam {device} cannot be opened: another program may be using it, or it is no camera that sends pictures.");
    }

    // Refused before a frame is decoded, from the size the stream says its frames have (0 when it does not say).
    private void RefuseSize(int width, int height)
    {
        if (width == 0 && height == 0)
            return;
        if (FrameLimits.Fault(width, height) is { } fault)
        {
            Close();
            throw new CameraUnavailableException($"{char.ToUpperInvariant(Name[0])}{Name[1..]} has frames of {fault}.");
        }
    }

    // The formats a webcam offers decide whether MJPEG is asked for; one that will not say is asked for the size alone.
    private static IReadOnlyList<WebcamFormat> Offered(string device)
    {
        try
        {
            return V4l2Query.Ask(device).Formats;
        }
        catch (CameraUnavailableException)
        {
            return [];
        }
    }

    // Frames of a file come at the file's own rate, as a camera's would.
    private bool WaitForTurn(CancellationToken cancel)
    {
        var due = TimeSpan.FromSeconds(paced++ / frameRate);
        var wait = due - clock.Elapsed;
        if (wait > TimeSpan.Zero)
            cancel.WaitHandle.WaitOne(wait);
        else if (wait < -TimeSpan.FromSeconds(1))
        {
            // Far behind (a slow machine, a pause): pick up from now instead of racing to catch up.
            clock.Restart();
            paced = 1;
        }
        return !cancel.IsCancellationRequested;
    }

    private Mat ToBgr(Mat frame)
    {
        if (frame.Channels() == 3)
            return frame;
        Cv2.CvtColor(frame, converted, frame.Channels() == 1 ? ColorConversionCodes.GRAY2BGR : ColorConversionCodes.BGRA2BGR);
        return converted;
    }

    private CameraUnavailableException Unavailable(string what, bool lasting = false) =>
        new($"{char.ToUpperInvariant(Name[0])}{Name[1..]} {what}.") { Lasting = lasting };
}
