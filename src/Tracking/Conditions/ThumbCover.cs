namespace PageLife.Tracking;

/// <summary>
/// A thumb holding a page: an oval of skin over the page at a place in shares of its width and height (an edge is
/// 0 or 1), as long as <see cref="Size"/> page widths, turned by <see cref="Angle"/> degrees.
/// </summary>
public readonly record struct ThumbCover(double U, double V, double Size = 0.25, double Angle = 0);
