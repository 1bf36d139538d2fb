using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Where a page really is in a rendered frame: its image's top-left, top-right, bottom-right and bottom-left corners,
/// the share of its area inside the frame, and the angle between its normal and the line of sight (degrees).
/// </summary>
public sealed record PageTruth(int Image, Point2f[] Corners, double InView, double ViewAngle);
