namespace PageLife.Engine;

/// <summary>
/// A picture's pixels lent for reading: while the lease lasts, a release of the picture on another thread does not
/// free them. End it with Dispose (a <c>using</c>), and keep nothing of the span beyond it.
/// </summary>
public readonly ref struct PixelLease
{
    private readonly NativeBuffer? held;

    internal PixelLease(ReadOnlySpan<byte> pixels, NativeBuffer? held)
    {
        Pixels = pixels;
        this.held = held;
    }

    /// <summary>The pixels, RGBA, rows from the top (the planes of a YUV 4:2:0 picture).</summary>
    public ReadOnlySpan<byte> Pixels { get; }

    /// <summary>Ends the lease.</summary>
    public void Dispose() => held?.Let();
}
