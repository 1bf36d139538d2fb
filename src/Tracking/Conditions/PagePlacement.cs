namespace PageLife.Tracking;

/// <summary>
/// Where a page lies in front of a pinhole camera, as the virtual camera places it: centre offset (x right, y up)
/// and distance in page widths, tilt (top leans away), lean (right edge leans away) and turn (counter-clockwise as
/// seen), in degrees.
/// </summary>
public readonly record struct PagePlacement(float X, float Y, float Distance, float Tilt = 0, float Lean = 0, float Turn = 0);
