using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Memory kept for one working image that is made again every frame at a size that may change a little (a page's
/// region): each image is laid out in it as a whole image of its own, so OpenCV treats it exactly as a fresh one, and
/// the memory is mapped anew only when an image needs more than it holds. An image given out is valid until the next.
/// </summary>
internal sealed class ScratchImage : IDisposable
{
    // Room for this much more than asked for, so a page that grows a little does not map a larger block each frame.
    private const double Headroom = 1.25;

    private Mat memory = new();

    /// <summary>A new header over the kept memory: an image of the size and type, its pixels not cleared.</summary>
    public Mat Get(Size size, MatType type)
    {
        var bytes = (long)size.Width * size.Height * type.Channels * ElementBytes(type);
        if (memory.Empty() || memory.Total() < bytes)
        {
            memory.Dispose();
            memory = new Mat(1, (int)Math.Max(1, bytes * Headroom), MatType.CV_8UC1);
        }
        return Mat.FromPixelData(size.Height, size.Width, type, memory.Data);
    }

    public void Dispose() => memory.Dispose();

    private static int ElementBytes(MatType type) => type.Depth switch
    {
        MatType.CV_8U or MatType.CV_8S => 1,
        MatType.CV_16U or MatType.CV_16S => 2,
        MatType.CV_32S or MatType.CV_32F => 4,
        _ => 8,
    };
}
