using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>A rendered camera frame (BGR) and the truth of every page painted in it that is at least partly in view.</summary>
public sealed record RenderedFrame(Mat Frame, IReadOnlyList<PageTruth> Truth) : IDisposable
{
    public void Dispose() => Frame.Dispose();
}
