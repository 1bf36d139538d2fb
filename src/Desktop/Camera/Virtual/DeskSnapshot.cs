using System.Numerics;

namespace PageLife.Desktop;

/// <summary>A still of the desk view, handed to the painter off the main thread.</summary>
internal sealed record DeskSnapshot(
    CameraLens Lens,
    int PageIndex,
    float PageAspect,
    Vector3 PagePosition,
    Quaternion DeskRotation,
    Quaternion PageRotation)
{
    /// <summary>The still of a view through a lens.</summary>
    public static DeskSnapshot Of(DeskView view, CameraLens lens) =>
        new(lens, view.PageIndex, view.PageAspect, view.PagePosition, view.DeskRotation, view.PageRotation);

    /// <summary>A small step out of the desk toward the printed side, so layers lying on the desk do not fight.</summary>
    public Vector3 Lift(float by) => Vector3.Transform(new Vector3(0, -by, 0), DeskRotation);
}
