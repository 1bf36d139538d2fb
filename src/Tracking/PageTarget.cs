using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// One indexed page image: its distinctive features (positions and patch sizes in the image's own pixels, ORB
/// descriptors of 32 bytes each), the corner points flow follows on it, and a grey copy of it that tracking compares frames with.
/// </summary>
internal sealed class PageTarget : IDisposable
{
    public PageTarget(string name, string path, int width, int height, Point2f[] points, float[] sizes, byte[] descriptors, Point2f[] trackPoints, Mat template, double templateScale)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        Points = points;
        Sizes = sizes;
        DescriptorBytes = descriptors;
        Words = HammingMatcher.ToWords(descriptors);
        Descriptors = new Mat(points.Length, ImageFeatures.DescriptorBytes, MatType.CV_8UC1);
        if (points.Length > 0)
            Descriptors.SetArray(descriptors);
        TrackPoints = trackPoints;
        PrintSpan = trackPoints.Length < 3 ? 0 : Cv2.ContourArea(Cv2.ConvexHull(trackPoints)) / Math.Max(1.0, width * (double)height);
        Template = template;
        TemplateScale = templateScale;
    }

    public string Name { get; }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Where each distinctive feature lies on the page image.</summary>
    public Point2f[] Points { get; }

    /// <summary>How large a patch of the page image each feature describes (0 where it is not known).</summary>
    public float[] Sizes { get; }

    /// <summary>One row of 32 bytes per feature, in the order of <see cref="Points"/>.</summary>
    public Mat Descriptors { get; }

    /// <summary>The same descriptors back to back.</summary>
    public byte[] DescriptorBytes { get; }

    /// <summary>The same descriptors as four 64-bit words each.</summary>
    public ulong[] Words { get; }

    /// <summary>Well-textured points of the page image, followed by flow from frame to frame.</summary>
    public Point2f[] TrackPoints { get; }

    /// <summary>The share of the page the track points span (their convex hull's): little on a page whose print
    /// lies in one part of it.</summary>
    public double PrintSpan { get; }

    /// <summary>The page image in grey, scaled by <see cref="TemplateScale"/>.</summary>
    public Mat Template { get; }

    public double TemplateScale { get; }

    /// <summary>The page image's top-left, top-right, bottom-right and bottom-left corners.</summary>
    public Point2f[] Corners => [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];

    /// <summary>Height over width.</summary>
    public double Aspect => Height / (double)Width;

    public void Dispose()
    {
        Descriptors.Dispose();
        Template.Dispose();
    }
}
