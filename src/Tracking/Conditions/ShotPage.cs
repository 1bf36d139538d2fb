namespace PageLife.Tracking;

/// <summary>One page image of a shot (its place in the renderer's list of images) and where it lies.</summary>
public readonly record struct ShotPage(int Image, PagePlacement At);
