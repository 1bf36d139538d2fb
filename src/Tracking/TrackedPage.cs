using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>A page seen in a frame: its target's name and the page image's top-left, top-right, bottom-right and
/// bottom-left corners in the frame's pixels.</summary>
public readonly record struct TrackedPage(string Name, Point2f[] Corners);
