using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// The desk a sequence is rendered over and the room's light on the whole frame: a BGR desk of the frame's size for a
/// seed, and a light map (BGR, 200 for unchanged) the rendered frame is multiplied by, or none.
/// </summary>
internal sealed record SceneRoom(string Name, Func<int, int, int, Mat> Desk, Func<int, int, Mat>? Light = null)
{
    /// <summary>The benchmark's own desk under even light.</summary>
    public static SceneRoom Default { get; } = new("desk", (width, height, seed) => SyntheticView.Background(width, height, seed));

    /// <summary>Lights a rendered frame in place.</summary>
    public static void Apply(Mat frame, Mat? light)
    {
        if (light is not null)
            Cv2.Multiply(frame, light, frame, 1.0 / 200);
    }
}
