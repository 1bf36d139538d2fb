namespace PageLife.Tracking;

/// <summary>Two pages so alike the camera may not tell them apart: the same picture, or nearly.</summary>
public sealed record PageTwins(string First, string Second, bool Identical);
