namespace PageLife.Desktop;

/// <summary>
/// A picture format a webcam offers: its four-character code ("MJPG", "YUYV"), the driver's description of it and its
/// frame sizes; a camera that takes any size within bounds gives the bounds in <see cref="SizeSpan"/> instead.
/// </summary>
internal sealed record WebcamFormat(string FourCc, string Description, IReadOnlyList<WebcamFrameSize> Sizes, string? SizeSpan = null)
{
    /// <summary>The code of Motion-JPEG, the compressed format most webcams offer for their large sizes.</summary>
    public const string MotionJpeg = "MJPG";

    /// <summary>Whether the format offers a size (any size, when it gives bounds or no sizes at all).</summary>
    public bool Offers(int width, int height) =>
        SizeSpan is not null || Sizes.Count == 0 || Sizes.Any(s => s.Width == width && s.Height == height);
}
