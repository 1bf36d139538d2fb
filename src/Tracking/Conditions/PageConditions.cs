namespace PageLife.Tracking;

/// <summary>
/// The conditions a reader's webcam meets a page under, each a short sequence of one page (image 0) on a desk:
/// tilted, small, blurred, moved fast, noisy, in dim light, all three at once, under a highlight, held by a thumb, and
/// leaving the frame and coming back. A sequence starts with the page already in view (except where it enters).
/// </summary>
public static class PageConditions
{
    public const string Tilted = "tilted to 60°";
    public const string Small = "small (1/5 of the frame's height)";
    public const string Blurred = "out of focus";
    public const string FastMove = "fast move, motion blur";
    public const string Noisy = "noise";
    public const string Dim = "dim light";
    public const string BlurNoiseDim = "blur, noise and dim light";
    public const string Glare = "glare";
    public const string Thumb = "a thumb";
    public const string LeavesAndReturns = "leaves the frame and returns";

    /// <summary>Frames a second the sequences are made for.</summary>
    public const double FrameRate = 30;

    /// <summary>The conditions for a page image of this height over width, seen through a pinhole of this vertical
    /// field of view.</summary>
    public static IReadOnlyList<PageCondition> For(double pageAspect, double fovDegrees = 60)
    {
        float Fill(double share) => Distance(share, pageAspect, fovDegrees);
        static float Wave(int t, float period) => MathF.Sin(2 * MathF.PI * t / period);
        return
        [
            new(Tilted, 90, t => ConditionShot.Of(new(0.02f, 0, Fill(0.65), 60 * MathF.Sin(MathF.PI * t / 90), 10 * Wave(t, 60), 8))),
            new(Small, 60, t => ConditionShot.Of(new(0.5f * Wave(t, 120), 0.2f * Wave(t, 80), Fill(0.2), 15, 0, 5))),
            new(Blurred, 60, t => ConditionShot.Of(new(0.05f * Wave(t, 60), 0, Fill(0.55), 20, 0, -4), ViewEffects.Clean with { Defocus = 2.5 })),
            new(FastMove, 60, t => FastShot(t, Fill(0.5), fovDegrees)),
            new(Noisy, 60, t => ConditionShot.Of(new(0.08f * Wave(t, 60), 0, Fill(0.55), 25), ViewEffects.Clean with { Noise = 12 })),
            new(Dim, 60, t => ConditionShot.Of(new(0.08f * Wave(t, 60), 0.03f, Fill(0.55), 20, 0, 6), ViewEffects.Clean with { Gain = 0.3, Noise = 4 })),
            new(BlurNoiseDim, 60, t => ConditionShot.Of(new(0.08f * Wave(t, 60), 0, Fill(0.5), 20, 0, -6), ViewEffects.Clean with
            {
                Defocus = 1.5, Gain = 0.45, Noise = 8,
            })),
            new(Glare, 60, t => ConditionShot.Of(new(0.1f * Wave(t, 60), 0, Fill(0.6), 20, 0, 3), ViewEffects.Clean with
            {
                Glare = new GlareSpot(0.58, 0.35, 0.22),
            })),
            new(Thumb, 60, t => ConditionShot.Of(new(0.06f * Wave(t, 60), 0.02f * Wave(t, 45), Fill(0.6), 15, 0, 4), ViewEffects.Clean with
            {
                Thumb = new ThumbCover(0.3, 0.93, 0.42, 10),
            })),
            new(LeavesAndReturns, 90, t => ConditionShot.Of(new(LeaveAndReturn(t, Fill(0.5)), 0, Fill(0.5), 15))),
        ];
    }

    /// <summary>The distance (in page widths) at which a page's height fills this share of the frame's height.</summary>
    public static float Distance(double heightShare, double pageAspect, double fovDegrees) =>
        (float)(pageAspect / (heightShare * 2 * Math.Tan(fovDegrees * Math.PI / 360)));

    // Back and forth across the frame, fastest (about 20 pixels a frame at 480 high) mid-way, blurred along the
    // motion by half a frame's travel.
    private static ConditionShot FastShot(int t, float distance, double fovDegrees)
    {
        const float amplitude = 0.55f, period = 40;
        var x = amplitude * MathF.Sin(2 * MathF.PI * t / period);
        var speed = amplitude * 2 * MathF.PI / period * MathF.Cos(2 * MathF.PI * t / period);
        // Pixels of a frame 480 high per page width at this distance.
        var pixels = Math.Abs(speed) * 240 / Math.Tan(fovDegrees * Math.PI / 360) / distance;
        return ConditionShot.Of(new(x, 0, distance, 15), ViewEffects.Clean with { MotionBlur = 0.5 * pixels, MotionAngle = 0 });
    }

    // Out to the right over 25 frames, a third of a second out of view, back over 25 frames, then still.
    private static float LeaveAndReturn(int t, float distance)
    {
        // Far enough that the page is wholly out of a frame as wide as 16:9: half the frame's width plus the page's
        // half width, in page widths.
        var gone = 1.1f * distance + 0.6f;
        return t switch
        {
            < 20 => 0,
            < 45 => gone * (t - 20) / 25f,
            < 55 => gone,
            < 80 => gone * (80 - t) / 25f,
            _ => 0,
        };
    }
}
