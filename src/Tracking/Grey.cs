using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>Camera frames come as BGR, BGRA or grey; the tracker works on grey.</summary>
internal static class Grey
{
    /// <summary>The grey image of a frame, written into <paramref name="grey"/> (kept from frame to frame, it is
    /// made again only when the frame's size changes).</summary>
    public static void Into(Mat frame, Mat grey)
    {
        if (frame.Empty())
            throw new ArgumentException("The frame is empty.", nameof(frame));
        if (FrameLimits.Fault(frame.Width, frame.Height) is { } fault)
            throw new ArgumentException($"The frame is {fault}.", nameof(frame));
        switch (frame.Channels())
        {
            case 1:
                frame.CopyTo(grey);
                break;
            case 3:
                Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
                break;
            case 4:
                Cv2.CvtColor(frame, grey, ColorConversionCodes.BGRA2GRAY);
                break;
            default:
                throw new ArgumentException($"A frame of {frame.Channels()} channels is not a camera image.", nameof(frame));
        }
        if (grey.Depth() != MatType.CV_8U)
            throw new ArgumentException("The frame is not 8 bits per channel.", nameof(frame));
    }
}
