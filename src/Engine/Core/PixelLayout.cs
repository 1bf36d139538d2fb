namespace PageLife.Engine;

/// <summary>How a picture's bytes hold its pixels.</summary>
public enum PixelLayout
{
    /// <summary>Red, green, blue and alpha, 8 bits each, rows from the top: width × height × 4 bytes.</summary>
    Rgba,

    /// <summary>
    /// A video frame as it is decoded: the luma plane (width × height bytes), then the two chroma planes (Cb, then Cr)
    /// at half the width and half the height, rows from the top, limited range, BT.601 colours (standard definition);
    /// width and height are even. The renderer converts it to colour as it draws.
    /// </summary>
    Yuv420,

    /// <summary>As <see cref="Yuv420"/>, with BT.709 colours (high definition).</summary>
    Yuv420Bt709,
}
