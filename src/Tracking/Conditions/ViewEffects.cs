namespace PageLife.Tracking;

/// <summary>
/// What the room and the camera do to a picture of pages: motion blur and defocus (lengths in pixels of a frame 480
/// high, scaled with the frame), sensor noise (grey levels), light (gain and offset), a specular highlight, a thumb
/// holding the first page, a box covering part of the frame, and JPEG compression (quality, 0 for none).
/// </summary>
public sealed record ViewEffects
{
    /// <summary>A clean picture with a webcam's usual faint noise.</summary>
    public static ViewEffects Clean { get; } = new();

    public double MotionBlur { get; init; }

    /// <summary>The direction of the motion blur, in degrees (0: along x).</summary>
    public double MotionAngle { get; init; }

    public double Defocus { get; init; }

    public double Noise { get; init; } = 2;

    public double Gain { get; init; } = 1;

    public double Offset { get; init; }

    public GlareSpot? Glare { get; init; }

    public ThumbCover? Thumb { get; init; }

    public FrameBox? Cover { get; init; }

    public int Jpeg { get; init; }
}
