namespace PageLife.Tracking;

/// <summary>A box in shares of the frame's width and height (left, top, width, height).</summary>
public readonly record struct FrameBox(double X, double Y, double Width, double Height);
