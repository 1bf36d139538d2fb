namespace PageLife.Tracking;

/// <summary>
/// The sizes of camera frame the tracker takes: large enough for the detector to find a page in, no larger than a
/// camera sends (a 4096-pixel-wide cinema frame), so a video file's frame cannot claim the machine's memory.
/// </summary>
public static class FrameLimits
{
    /// <summary>The shortest side a frame may have: the detector's patch around a feature is 31 pixels.</summary>
    public const int MinSide = 32;

    /// <summary>The most pixels a frame may have: 4096x4096.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Why a frame of the size cannot be tracked, or null when it can: "16000x16000 pixels, more than ...".</summary>
    public static string? Fault(int width, int height) =>
        width < MinSide || height < MinSide ? $"{width}x{height} pixels, too small to find a page in (it needs {MinSide} on each side)"
        : (long)width * height > MaxPixels ? $"{width}x{height} pixels, more than the {MaxPixels} (4096x4096) a camera frame may have"
        : null;
}
