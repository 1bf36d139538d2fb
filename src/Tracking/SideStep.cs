namespace PageLife.Tracking;

/// <summary>
/// The strongest step across one point of a page's side: the share <see cref="T"/> of the way along the side, where
/// the step lies (<see cref="At"/>, pixels outward of the placed side, NaN where no step shows), its sign, whether the
/// point shows a step where the side is placed too, and whether the page image's own print has a step there.
/// </summary>
internal readonly record struct SideStep(double T, double At, int Sign, bool Placed, bool Printed);
