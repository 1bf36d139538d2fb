namespace PageLife.Tracking;

/// <summary>
/// The tracker's knobs. The defaults suit a 640x480 to 1280x720 camera looking at a printed A4 page; docs/ar.md says
/// what each one trades.
/// </summary>
public sealed record TrackerSettings
{
    /// <summary>The defaults.</summary>
    public static TrackerSettings Default { get; } = new();

    /// <summary>Features detected in a camera frame.</summary>
    public int FrameFeatures { get; init; } = 1000;

    /// <summary>Features kept per page image.</summary>
    public int TargetFeatures { get; init; } = 1000;

    /// <summary>A page image is scaled to this many pixels on its longer side before its features are found.</summary>
    public int TargetImageSize { get; init; } = 640;

    /// <summary>A camera frame is scaled down to at most this many pixels on its longer side for detection.</summary>
    public int FrameSizeCap { get; init; } = 640;

    /// <summary>Every other search looks at the frame scaled to this height (up from a small camera), where a page of
    /// a fifth of the frame's height is large enough to show its features.</summary>
    public int FineDetectionHeight { get; init; } = 960;

    /// <summary>Pages are followed from frame to frame in frames scaled down to at most this many pixels on their
    /// longer side.</summary>
    public int TrackSizeCap { get; init; } = 640;

    /// <summary>A page whose size (the square root of its area) is under this many pixels at the following size is
    /// followed in the full frame instead, where it has the detail flow needs.</summary>
    public int SmallPageSize { get; init; } = 120;

    /// <summary>A match is kept when its distance is below this share of the second-best one's.</summary>
    public double RatioTest { get; init; } = 0.8;

    /// <summary>Geometrically agreeing matches a page needs to be detected.</summary>
    public int MinInliers { get; init; } = 20;

    /// <summary>Re-projection error, in detection pixels, up to which a match agrees with a homography.</summary>
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>While pages are tracked, detection runs again every this many frames to correct drift and find others.</summary>
    public int RedetectInterval { get; init; } = 6;

    /// <summary>While nothing is tracked, detection runs every this many frames.</summary>
    public int SearchInterval { get; init; } = 3;

    /// <summary>Live tracking detects at most this often per second, however fast frames come.</summary>
    public double LiveDetectionsPerSecond { get; init; } = 15;

    /// <summary>Points followed by flow per page.</summary>
    public int TrackPoints { get; init; } = 160;

    /// <summary>Below this many surviving points the page's flow is not trusted and detection is asked for.</summary>
    public int MinTrackPoints { get; init; } = 12;

    /// <summary>Forward-backward flow error, in pixels, up to which a point survives.</summary>
    public double FlowBackError { get; init; } = 1.0;

    /// <summary>Mean grey-level difference (0-255) between a flowed point's surroundings and what it was matched
    /// with, above which the point is dropped.</summary>
    public double FlowMaxDifference { get; init; } = 20;

    /// <summary>Detections, in frames one after another where it can, that must agree on where a new page is before
    /// it is reported, unless the first leaves no doubt (many matches spread over the page, its image agreeing).</summary>
    public int FoundFrames { get; init; } = 2;

    /// <summary>Frames in a row a tracked page may be held where it was (neither measured nor carried by flow, what
    /// shows of it there still agreeing with its image) before it is reported lost.</summary>
    public int LostFrames { get; init; } = 5;

    /// <summary>Pages tracked at once.</summary>
    public int MaxPages { get; init; } = 4;

    /// <summary>Corner smoothing: cut-off frequency at rest, in Hz (lower: steadier still pages).</summary>
    public double SmoothingMinCutoff { get; init; } = 2.0;

    /// <summary>Corner smoothing: how fast the cut-off rises with speed (higher: less lag on moving pages).</summary>
    public double SmoothingBeta { get; init; } = 0.5;

    /// <summary>Frames per second assumed by the smoothing when frames carry no time.</summary>
    public double FrameRate { get; init; } = 30;

    /// <summary>Seed of every random choice, so runs repeat exactly.</summary>
    public int Seed { get; init; } = 1;
}
