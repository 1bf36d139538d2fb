namespace PageLife.Desktop;

/// <summary>What a V4L2 device says of itself: its card name, its driver, whether it captures video, and its formats.</summary>
internal sealed record V4l2Answer(string Card, string Driver, bool Captures, IReadOnlyList<WebcamFormat> Formats);
