namespace PageLife.Tracking;

/// <summary>One moment of a rendered view: the pages in front of the camera, later ones over earlier ones, and what
/// the room and the camera do to the picture.</summary>
public sealed record ConditionShot(IReadOnlyList<ShotPage> Pages, ViewEffects Effects)
{
    /// <summary>One page at a place.</summary>
    public static ConditionShot Of(PagePlacement at, ViewEffects? effects = null) => new([new ShotPage(0, at)], effects ?? ViewEffects.Clean);
}
