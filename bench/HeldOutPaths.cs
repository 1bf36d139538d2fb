using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// The webcam's conditions along other paths than the benchmark's own (<see cref="PageConditions"/>, whose names they
/// share so the figures line up): tilted about the other axis, small and circling, defocused while coming closer,
/// a fast diagonal move, noise while turning, dim light while drifting, glare passing over the page, a thumb at a
/// bottom corner, a page that leaves upwards and to the left, and a second page laid beside one followed.
/// </summary>
internal static class HeldOutPaths
{
    public const string Beside = "a second page laid beside";

    public static IReadOnlyList<PageCondition> For(double aspect, double fov)
    {
        float Fill(double share) => PageConditions.Distance(share, aspect, fov);
        static float Wave(int t, float period) => MathF.Sin(2 * MathF.PI * t / period);
        static float Cosine(int t, float period) => MathF.Cos(2 * MathF.PI * t / period);
        return
        [
            new(PageConditions.Tilted, 90, t => ConditionShot.Of(new(0.05f * Wave(t, 70), 0.03f, Fill(0.6), 12 * Wave(t, 50), 60 * MathF.Sin(MathF.PI * t / 90), -12))),
            new(PageConditions.Small, 60, t => ConditionShot.Of(new(0.45f * Cosine(t, 90), 0.25f * Wave(t, 90), Fill(0.2), 25, 10, -20))),
            new(PageConditions.Blurred, 60, t => ConditionShot.Of(new(-0.04f, 0.03f * Wave(t, 40), Fill(0.45 + 0.15 * t / 60.0), 10, 15, 8), ViewEffects.Clean with
            {
                Defocus = 2.5,
            })),
            new(PageConditions.FastMove, 60, t => Diagonal(t, Fill(0.45), fov)),
            new(PageConditions.Noisy, 60, t => ConditionShot.Of(new(0, 0.04f * Wave(t, 50), Fill(0.5), 20, 0, 25 * Wave(t, 60)), ViewEffects.Clean with { Noise = 12 })),
            new(PageConditions.Dim, 60, t => ConditionShot.Of(new(0.06f * Wave(t, 45), -0.05f * Wave(t, 70), Fill(0.5), 30, -10, -8), ViewEffects.Clean with
            {
                Gain = 0.3, Offset = 6, Noise = 4,
            })),
            new(PageConditions.BlurNoiseDim, 60, t => ConditionShot.Of(new(-0.06f * Wave(t, 50), 0.02f, Fill(0.55), 10, 20, 6), ViewEffects.Clean with
            {
                Defocus = 1.5, Gain = 0.45, Noise = 8,
            })),
            new(PageConditions.Glare, 60, t => ConditionShot.Of(new(0.03f * Wave(t, 60), 0, Fill(0.6), 15, -5, -3), ViewEffects.Clean with
            {
                Glare = new GlareSpot(0.3 + 0.4 * t / 60.0, 0.6 - 0.2 * t / 60.0, 0.18),
            })),
            new(PageConditions.Thumb, 60, t => ConditionShot.Of(new(-0.05f * Wave(t, 40), 0.03f * Wave(t, 55), Fill(0.55), 20, 5, -6), ViewEffects.Clean with
            {
                Thumb = new ThumbCover(0.82, 0.95, 0.38, -35),
            })),
            new(PageConditions.LeavesAndReturns, 90, t => ConditionShot.Of(Away(t, Fill(0.45)))),
        ];
    }

    /// <summary>One page followed on the left, a second laid beside it on the right after half a second.</summary>
    public static ConditionShot LaidBeside(int t, int first, int second)
    {
        var followed = new ShotPage(first, new(-0.62f + 0.03f * MathF.Sin(t / 11f), 0.02f, 2.7f, 12, -8, -4));
        return t < 15
            ? new([followed], ViewEffects.Clean)
            : new([followed, new(second, new(0.64f, -0.02f, 2.8f, 18, 25, 5))], ViewEffects.Clean);
    }

    // Up-right and down-left along a diagonal, fastest mid-way, blurred along the motion by half a frame's travel.
    private static ConditionShot Diagonal(int t, float distance, double fov)
    {
        const float period = 36, reach = 0.5f;
        var phase = 2 * MathF.PI * t / period;
        var (x, y) = (reach * MathF.Sin(phase), 0.5f * reach * MathF.Sin(phase));
        var speed = reach * 2 * MathF.PI / period * MathF.Cos(phase) * MathF.Sqrt(1.25f);
        var pixels = Math.Abs(speed) * 240 / Math.Tan(fov * Math.PI / 360) / distance;
        return ConditionShot.Of(new(x, y, distance, 20, 0, -4), ViewEffects.Clean with { MotionBlur = 0.5 * pixels, MotionAngle = -26.6 });
    }

    // Up and to the left out of the frame over 20 frames, half a second away, back along the same line over 20.
    private static PagePlacement Away(int t, float distance)
    {
        var gone = 1.1f * distance + 0.7f;
        var share = t switch
        {
            < 15 => 0,
            < 35 => (t - 15) / 20f,
            < 50 => 1,
            < 70 => (70 - t) / 20f,
            _ => 0,
        };
        return new(-gone * share, 0.6f * gone * share, distance, 18, 0, 6);
    }
}
