using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// How many threads OpenCV's own parallel loops use. The tracker already works on threads of its own (the capture
/// thread follows, a worker detects) on frames small enough that splitting one loop over more threads gains little,
/// while the idle threads of OpenCV's pool spin waiting for the next loop: measured over the whole process, one
/// thread costs least for the same frame times.
/// </summary>
public static class OpenCvThreads
{
    /// <summary>The thread count the app and its commands set.</summary>
    public const int Count = 1;

    /// <summary>Sets the count for the process; idempotent, so each user of OpenCV may call it as it starts.</summary>
    public static void Apply() => Cv2.SetNumThreads(Count);
}
