namespace PageLife.Desktop;

/// <summary>
/// A frame size a webcam offers in one of its formats, with the frame rates it offers at that size (frames a second,
/// highest first); a camera that gives a span of rates rather than a list gives its two ends, <see cref="RatesSpan"/>.
/// </summary>
internal sealed record WebcamFrameSize(int Width, int Height, IReadOnlyList<double> Rates, bool RatesSpan = false);
