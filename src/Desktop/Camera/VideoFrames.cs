using OpenCvSharp;
using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// Frames of a video file read so that none can claim more memory than a camera frame may: a motion-JPEG file's frames
/// are whole JPEG pictures, each of its own size whatever the file says, so they are taken as they are stored and each
/// is checked for size before it is decoded (ffmpeg would decode a 16000x16000 frame in a file that says 640x480
/// before anything could see it). They come at the size the file says, as ffmpeg gives them. Other codecs' frames
/// are decoded by ffmpeg and checked as they arrive.
/// </summary>
internal static class VideoFrames
{
    private const int MotionJpeg = 'M' | 'J' << 8 | 'P' << 16 | 'G' << 24;

    // The captures taking stored pictures, told apart by this mark rather than by asking the capture, whose answer
    // varies with the backend (a webcam's never takes them).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<VideoCapture, object> Storing = [];

    /// <summary>Has a file opened for reading take its motion-JPEG frames as stored, to be decoded by <see cref="ReadFrame"/>.</summary>
    public static void TakeStoredPictures(VideoCapture capture)
    {
        if ((int)capture.Get(VideoCaptureProperties.FourCC) == MotionJpeg && capture.Set(VideoCaptureProperties.Format, -1))
            Storing.AddOrUpdate(capture, Storing);
    }

    /// <summary>
    /// Reads the next frame into the image: false at the end; true with <paramref name="refused"/> set (and the image
    /// left as it was) for a stored picture larger or smaller than a frame may be, naming its size.
    /// </summary>
    public static bool ReadFrame(this VideoCapture capture, Mat into, out string? refused)
    {
        refused = null;
        if (!Storing.TryGetValue(capture, out _))
            return capture.Read(into) && !into.Empty();
        using var stored = new Mat();
        // A stored picture that does not decode is passed over, as ffmpeg passes over a frame it cannot decode.
        while (capture.Read(stored) && !stored.Empty())
        {
            stored.GetArray(out byte[] bytes);
            if (PictureHeader.SizeOf(bytes) is not var (width, height))
                continue;
            if (FrameLimits.Fault(width, height) is { } fault)
            {
                refused = fault;
                return true;
            }
            if (Decode(bytes, into, capture))
                return true;
        }
        return false;
    }

    private static bool Decode(byte[] bytes, Mat into, VideoCapture capture)
    {
        using var picture = Decoded(bytes);
        if (picture is null || picture.Empty())
            return false;
        var size = new Size((int)capture.Get(VideoCaptureProperties.FrameWidth), (int)capture.Get(VideoCaptureProperties.FrameHeight));
        if (size.Width <= 0 || size.Height <= 0 || size == picture.Size())
            picture.CopyTo(into);
        else
            Cv2.Resize(picture, into, size, 0, 0, InterpolationFlags.Area);
        return true;
    }

    private static Mat? Decoded(byte[] bytes)
    {
        try
        {
            return Cv2.ImDecode(bytes, ImreadModes.Color);
        }
        catch (OpenCVException)
        {
            return null;
        }
    }
}
