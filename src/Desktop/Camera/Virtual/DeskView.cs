using System.Numerics;

namespace PageLife.Desktop;

/// <summary>
/// Where the open book lies in front of the virtual camera: the page's offset and distance, the desk's tilt and lean,
/// the page's turn on the desk, and which page is open. Poses are given in the camera's space in page widths, with
/// the page's printed side toward the camera and its top up, the way a target's canvas reads correctly.
/// </summary>
internal sealed class DeskView
{
    /// <summary>The tilt the view starts with, in degrees: the desk's far edge leans away a little.</summary>
    public const float StartTilt = 18f;

    private const float MinDistance = 0.35f;
    private const float MaxDistance = 8f;
    private const float MaxTilt = 80f;
    private const float MaxLean = 80f;
    // The share of the image the page fills across. Upright, it fills less of the height: a portrait screen keeps
    // its bars and help above and below the page, and a window near 3:4 would otherwise leave them no room.
    private const float FilledWidth = 0.8f;

    private static float FilledHeight(CameraLens lens) => lens.Aspect < 1 ? 0.6f : 0.8f;

    // Page axes into camera axes when nothing is tilted: page +z (top) up, page −y (printed side) toward the camera.
    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>A view of a book of pages, framed for a lens.</summary>
    public DeskView(int pageCount, float pageAspect, CameraLens lens)
    {
        if (pageCount <= 0)
            throw new ArgumentException("The virtual camera needs at least one page.", nameof(pageCount));
        PageCount = pageCount;
        PageAspect = pageAspect;
        Reset(lens);
    }

    /// <summary>How many pages the book has.</summary>
    public int PageCount { get; }

    /// <summary>A page's height over its width.</summary>
    public float PageAspect { get; }

    /// <summary>The open page, from 0.</summary>
    public int PageIndex { get; private set; }

    /// <summary>The page centre's offset across the view, in page widths (x right, y up).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>How far ahead the page centre is, in page widths.</summary>
    public float Distance { get; private set; }

    /// <summary>Degrees the desk turns about the view's horizontal axis (positive: the page's top leans away).</summary>
    public float Tilt { get; private set; }

    /// <summary>Degrees the desk turns about the view's vertical axis (positive: the page's right edge leans away).</summary>
    public float Lean { get; private set; }

    /// <summary>Degrees the page turns on the desk, counter-clockwise as seen.</summary>
    public float Turn { get; private set; }

    /// <summary>Counts every change, so a renderer knows when to draw again.</summary>
    public long Version { get; private set; }

    /// <summary>Frames the page for a lens: centred, upright, the desk tilted a little, filling most of the image.</summary>
    public void Reset(CameraLens lens)
    {
        var tanHalf = MathF.Tan(lens.FieldOfView * MathF.PI / 360f);
        var byWidth = 0.5f / (FilledWidth * tanHalf * lens.Aspect);
        var byHeight = PageAspect / 2f / (FilledHeight(lens) * tanHalf);
        Distance = Math.Clamp(MathF.Max(byWidth, byHeight), MinDistance, MaxDistance);
        Offset = Vector2.Zero;
        Tilt = StartTilt;
        Lean = 0;
        Turn = 0;
        Version++;
    }

    /// <summary>Opens a page by index, kept within the book.</summary>
    public void OpenPage(int index)
    {
        PageIndex = Math.Clamp(index, 0, PageCount - 1);
        Version++;
    }

    /// <summary>Moves the page across the view, in page widths.</summary>
    public void Move(Vector2 by)
    {
        Offset += by;
        Offset = Vector2.Clamp(Offset, new Vector2(-4), new Vector2(4));
        Version++;
    }

    /// <summary>Brings the page nearer (factor below 1) or farther.</summary>
    public void Zoom(float factor)
    {
        Distance = Math.Clamp(Distance * factor, MinDistance, MaxDistance);
        Version++;
    }

    /// <summary>Turns the desk and the page by degrees.</summary>
    public void Rotate(float tilt, float lean, float turn)
    {
        Tilt = Math.Clamp(Tilt + tilt, -MaxTilt, MaxTilt);
        Lean = Math.Clamp(Lean + lean, -MaxLean, MaxLean);
        Turn = (Turn + turn) % 360f;
        Version++;
    }

    /// <summary>Sets every placement at once (tests and the command line).</summary>
    public void Place(Vector2 offset, float distance, float tilt, float lean, float turn)
    {
        Offset = offset;
        Distance = Math.Clamp(distance, MinDistance, MaxDistance);
        Tilt = Math.Clamp(tilt, -MaxTilt, MaxTilt);
        Lean = Math.Clamp(lean, -MaxLean, MaxLean);
        Turn = turn % 360f;
        Version++;
    }

    /// <summary>The page centre in the camera's space.</summary>
    public Vector3 PagePosition => new(Offset.X, Offset.Y, -Distance);

    /// <summary>The desk's rotation: desk axes (as page axes before the turn) into camera axes.</summary>
    public Quaternion DeskRotation =>
        Quaternion.Concatenate(
            Quaternion.Concatenate(
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Tilt * MathF.PI / 180f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Lean * MathF.PI / 180f)),
            Upright);

    /// <summary>The page's rotation: page axes into camera axes.</summary>
    public Quaternion PageRotation =>
        Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Turn * MathF.PI / 180f), DeskRotation);

    /// <summary>A point of the page's own space (page widths) in the camera's space.</summary>
    public Vector3 OnPage(Vector3 pagePoint) => Vector3.Transform(pagePoint, PageRotation) + PagePosition;

    /// <summary>A point of the desk plane (x across, z up the desk, page widths from the page centre) in the camera's space.</summary>
    public Vector3 OnDesk(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), DeskRotation) + PagePosition;

    /// <summary>The page's corners in the camera's space: bottom left, bottom right, top right, top left as printed.</summary>
    public Vector3[] PageCorners()
    {
        var h = PageAspect / 2f;
        return [OnPage(new(-0.5f, 0, -h)), OnPage(new(0.5f, 0, -h)), OnPage(new(0.5f, 0, h)), OnPage(new(-0.5f, 0, h))];
    }
}
