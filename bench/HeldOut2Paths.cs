using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// The webcam's conditions along a third set of paths (the names are the benchmark's own, so the figures line up):
/// tilted towards a corner while held in a shaking hand, small and turning in its own plane, focus hunting, quick
/// flicks between rests, noise while coming from far, dim light while turning, all three while coming closer, a page
/// slid under a fixed highlight, a thumb at the left edge of a shaking page, a page that leaves downwards; and a sheet
/// of paper slid over a corner and back, and a second page slid in beside one held.
/// </summary>
internal static class HeldOut2Paths
{
    public const string Sheet = "a sheet slid over a corner";

    public static IReadOnlyList<PageCondition> For(double aspect, double fov)
    {
        float Fill(double share) => PageConditions.Distance(share, aspect, fov);
        static float Wave(int t, float period) => MathF.Sin(2 * MathF.PI * t / period);
        // Half the frame's height at a distance, in page widths.
        float HalfHeight(float distance) => distance * (float)Math.Tan(fov * Math.PI / 360);
        return
        [
            new(PageConditions.Tilted, 90, t => Held(t, new(0.04f, -0.02f, Fill(0.6), 45 * MathF.Sin(MathF.PI * t / 90), -45 * MathF.Sin(MathF.PI * t / 90), 5))),
            new(PageConditions.Small, 60, t => Held(t, new(0.3f * HalfHeight(Fill(0.2)), -0.35f * HalfHeight(Fill(0.2)), Fill(0.2), 15, -10, 2 * t))),
            new(PageConditions.Blurred, 60, t => Held(t, new(0.03f * Wave(t, 45), 0.02f, Fill(0.5), 15, 10, -6), 2.5 + 0.7 * Wave(t, 25))),
            new(PageConditions.FastMove, 60, t => Flicks(t, Fill(0.4), fov)),
            new(PageConditions.Noisy, 60, t => Held(t, new(-0.05f, 0.03f, Fill(0.2 + 0.45 * t / 59.0), 10, 15, 4), effects: ViewEffects.Clean with { Noise = 11 })),
            new(PageConditions.Dim, 60, t => Held(t, new(0.04f, 0.02f * Wave(t, 50), Fill(0.5), 20, 10, 20 - 0.8f * t), effects: ViewEffects.Clean with
            {
                Gain = 0.28, Offset = 3, Noise = 5,
            })),
            new(PageConditions.BlurNoiseDim, 60, t => Held(t, new(0.05f, -0.03f, Fill(0.35 + 0.3 * t / 59.0), 20, -15, -10), 1.8,
                ViewEffects.Clean with { Gain = 0.4, Noise = 7 })),
            new(PageConditions.Glare, 60, t => Held(t, new(0.35f - 0.7f * t / 59, 0.05f, Fill(0.55), 15, 10, -8 + 0.3f * t), effects: ViewEffects.Clean with
            {
                Glare = new GlareSpot(0.42, 0.62, 0.2),
            })),
            new(PageConditions.Thumb, 60, t => Held(t, new(0.05f, 0, Fill(0.55), 10, -20, 3), effects: ViewEffects.Clean with
            {
                Thumb = new ThumbCover(0.02, 0.55, 0.4, 80),
            }, shake: 2.5f)),
            new(PageConditions.LeavesAndReturns, 90, t => ConditionShot.Of(Down(t, Fill(0.45)))),
        ];
    }

    /// <summary>A page lying on the desk while a sheet of paper (image <paramref name="sheet"/>, as wide as the page,
    /// <paramref name="sheetAspect"/> high) slides in from the top right over its top right corner, covering about a
    /// fifth of it, and is drawn back.</summary>
    public static ConditionShot SheetOver(int t, int page, int sheet, double aspect, double sheetAspect, double fov)
    {
        var distance = PageConditions.Distance(0.55, aspect, fov);
        var share = t switch
        {
            < 15 => 0,
            < 40 => (t - 15) / 25f,
            < 55 => 1,
            < 80 => (80 - t) / 25f,
            _ => 0,
        };
        var eased = share * share * (3 - 2 * share);
        var lying = new PagePlacement(0.02f * MathF.Sin(t / 13f), 0, distance, 10, 0, 2);
        // At its furthest the sheet's lower left corner lies at the middle of the page's width, a tenth of its height above its middle.
        var over = new PagePlacement(0.5f + 1.1f * (1 - eased), (float)(0.1 * aspect + sheetAspect / 2) + 1.0f * (1 - eased), distance * 0.98f, 10, 0, 8);
        return new([new(page, lying), new(sheet, over)], ViewEffects.Clean);
    }

    /// <summary>One page held on the right; a second slid in from the left edge after two thirds of a second.</summary>
    public static ConditionShot SlidBeside(int t, int first, int second)
    {
        var held = Shake(new(0.6f, 0.03f, 2.8f, 10, 10, -5), t, 1);
        var slide = Math.Clamp((t - 20) / 20f, 0, 1);
        var eased = slide * slide * (3 - 2 * slide);
        var laid = new ShotPage(second, new(-2.8f + 2.15f * eased, -0.04f, 2.9f, 20, -30, 6));
        return new(t < 20 ? [new(first, held)] : [new(first, held), laid], ViewEffects.Clean);
    }

    // A page in a hand: the placement with a tremor, optionally defocused and with other effects.
    private static ConditionShot Held(int t, PagePlacement at, double defocus = 0, ViewEffects? effects = null, float shake = 1) =>
        ConditionShot.Of(Shake(at, t, shake), (effects ?? ViewEffects.Clean) with { Defocus = defocus });

    // A hand's tremor: a few incommensurate waves of about a hundredth of a page width and half a degree.
    private static PagePlacement Shake(PagePlacement at, int t, float strength)
    {
        float Tremor(float a, float b, float c) => strength * (MathF.Sin(t / a) + 0.6f * MathF.Sin(t / b + 1.3f) + 0.3f * MathF.Sin(t / c + 2.1f)) / 1.9f;
        return at with
        {
            X = at.X + 0.012f * Tremor(1.7f, 3.1f, 0.9f),
            Y = at.Y + 0.012f * Tremor(2.3f, 1.3f, 4.3f),
            Tilt = at.Tilt + 0.6f * Tremor(2.9f, 1.1f, 5.3f),
            Turn = at.Turn + 0.5f * Tremor(1.9f, 3.7f, 0.7f),
        };
    }

    // Rests of a few frames between quick flicks to the next of three places, blurred along each flick by half a
    // frame's travel.
    private static ConditionShot Flicks(int t, float distance, double fov)
    {
        (float X, float Y)[] places = [(-0.45f, 0.2f), (0.45f, -0.15f), (-0.05f, 0.3f)];
        const int each = 20, flick = 8;
        var (from, to) = (places[t / each % 3], places[(t / each + 1) % 3]);
        var s = Math.Clamp((t % each - (each - flick)) / (float)flick, 0, 1);
        var eased = s * s * (3 - 2 * s);
        var rate = 6 * s * (1 - s) / flick;
        var (dx, dy) = (to.X - from.X, to.Y - from.Y);
        var pixels = rate * MathF.Sqrt(dx * dx + dy * dy) * 240 / Math.Tan(fov * Math.PI / 360) / distance;
        var angle = Math.Atan2(-dy, dx) * 180 / Math.PI;
        return ConditionShot.Of(new(from.X + dx * eased, from.Y + dy * eased, distance, 15, 5, -3),
            ViewEffects.Clean with { MotionBlur = 0.5 * pixels, MotionAngle = angle });
    }

    // Down out of the frame over 15 frames, two thirds of a second away, back up the same way over 15.
    private static PagePlacement Down(int t, float distance)
    {
        var gone = 0.6f * distance + 0.8f;
        var share = t switch
        {
            < 15 => 0,
            < 30 => (t - 15) / 15f,
            < 50 => 1,
            < 65 => (65 - t) / 15f,
            _ => 0,
        };
        return new(0.02f, -gone * share, distance, 12, -8, -2);
    }
}
