namespace PageLife.Desktop;

/// <summary>
/// The mode a webcam is asked for (--camera-size, --camera-fps): a frame size, a frame rate, or both; what is left
/// out stays as the camera chooses.
/// </summary>
public sealed record WebcamMode(int? Width, int? Height, int? FramesPerSecond)
{
    /// <summary>From this frame height up, MJPEG is asked for where the camera offers it: raw pictures that large do
    /// not reach a full frame rate over USB.</summary>
    public const int CompressedFromHeight = 720;

    /// <summary>How messages name the mode ("1280x720 at 30 fps").</summary>
    public string Describe() => (Width, Height, FramesPerSecond) switch
    {
        ({ } w, { } h, { } fps) => $"{w}x{h} at {fps} fps",
        ({ } w, { } h, null) => $"{w}x{h}",
        (_, _, { } fps) => $"{fps} fps",
        _ => "the camera's own mode",
    };
}
