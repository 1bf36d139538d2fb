using System.Globalization;
using OpenCvSharp;

namespace PageLife.Desktop;

/// <summary>
/// Asks an opened capture for a webcam mode: MJPEG first when the frames asked for are 720 rows or more and the camera
/// offers MJPEG at that size, then the size, then the rate. A camera gives the nearest mode it has, so what it gives is
/// read back and said, beside what was asked when the two differ.
/// </summary>
internal static class WebcamModeRequest
{
    /// <summary>The picture format to ask for a mode among the formats a camera offers; null leaves the camera's own.</summary>
    public static string? FormatFor(WebcamMode mode, IReadOnlyList<WebcamFormat> offered)
    {
        if (mode is not { Width: { } width, Height: { } height } || height < WebcamMode.CompressedFromHeight)
            return null;
        return offered.Any(f => f.FourCc == WebcamFormat.MotionJpeg && f.Offers(width, height)) ? WebcamFormat.MotionJpeg : null;
    }

    /// <summary>
    /// Asks the capture for the mode (none: leaves the camera's own); how its frames now are ("1280x720 MJPG at 30 fps"),
    /// and what was asked when it differs.
    /// </summary>
    public static string Ask(VideoCapture capture, WebcamMode? mode, IReadOnlyList<WebcamFormat> offered)
    {
        if (mode is null)
            return Describe(Given(capture));
        if (FormatFor(mode, offered) is { } format)
            capture.Set(VideoCaptureProperties.FourCC, FourCC.FromString(format));
        if (mode is { Width: { } width, Height: { } height })
        {
            capture.Set(VideoCaptureProperties.FrameWidth, width);
            capture.Set(VideoCaptureProperties.FrameHeight, height);
        }
        if (mode.FramesPerSecond is { } fps)
            capture.Set(VideoCaptureProperties.Fps, fps);
        var given = Given(capture);
        return Matches(mode, given) ? Describe(given) : $"{Describe(given)}, not the {mode.Describe()} asked for (pagelife cameras lists the modes it offers)";
    }

    private static (int Width, int Height, double Fps, string Format) Given(VideoCapture capture)
    {
        var code = (int)capture.Get(VideoCaptureProperties.FourCC);
        var format = string.Concat(Enumerable.Range(0, 4).Select(i => (char)((code >> (8 * i)) & 0xFF))).Trim('\0', ' ');
        return ((int)capture.Get(VideoCaptureProperties.FrameWidth), (int)capture.Get(VideoCaptureProperties.FrameHeight),
            capture.Get(VideoCaptureProperties.Fps), format.All(char.IsAsciiLetterOrDigit) ? format : "");
    }

    private static bool Matches(WebcamMode mode, (int Width, int Height, double Fps, string Format) given) =>
        (mode.Width is null || mode.Width == given.Width && mode.Height == given.Height)
        && (mode.FramesPerSecond is not { } fps || Math.Abs(given.Fps - fps) < 0.5);

    private static string Describe((int Width, int Height, double Fps, string Format) given) =>
        string.Create(CultureInfo.InvariantCulture, $"{given.Width}x{given.Height}{(given.Format.Length > 0 ? " " + given.Format : "")} at {given.Fps:0.##} fps");
}
