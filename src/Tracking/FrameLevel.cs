using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// A grey frame at one scale of the full frame, with the mask of its highlights (null when it has none). A level is
/// filled again for a later frame, into the images it already has.
/// </summary>
internal sealed class FrameLevel : IDisposable
{
    private readonly Mat image = new();
    private readonly Mat bright = new();

    /// <summary>The frame (owned by the level).</summary>
    public Mat Image => image;

    /// <summary>Saturated pixels and their surroundings (255), or null.</summary>
    public Mat? Bright { get; private set; }

    /// <summary>This level's pixels per full-frame pixel.</summary>
    public double Scale { get; private set; }

    /// <summary>This level made a copy of a grey frame scaled by <paramref name="scale"/> (by area when shrinking).</summary>
    public FrameLevel Fill(Mat full, double scale)
    {
        if (Math.Abs(scale - 1) < 1e-9)
            full.CopyTo(image);
        else
            Cv2.Resize(full, image, new Size(), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        Scale = scale;
        Bright = Highlights.Into(image, 0, bright) ? bright : null;
        return this;
    }

    /// <summary>Whether a point of this level lies in a highlight.</summary>
    public bool IsBright(Point2f p)
    {
        if (Bright is null)
            return false;
        var (x, y) = ((int)p.X, (int)p.Y);
        return x >= 0 && y >= 0 && x < Bright.Width && y < Bright.Height && Bright.At<byte>(y, x) != 0;
    }

    /// <summary>A homography into full-frame pixels taken into this level's.</summary>
    public double[] ToLevel(double[] h) => Math.Abs(Scale - 1) < 1e-9 ? h : Homography.Scaled(h, Scale);

    /// <summary>A homography into this level's pixels taken into full-frame pixels.</summary>
    public double[] ToFull(double[] h) => Math.Abs(Scale - 1) < 1e-9 ? h : Homography.Scaled(h, 1 / Scale);

    public void Dispose()
    {
        image.Dispose();
        bright.Dispose();
    }
}
