namespace PageLife.Engine;

/// <summary>A decoded picture: RGBA pixels, 8 bits a channel, rows from the top. The renderer uploads it as a texture.</summary>
public sealed class Picture
{
    private static long nextId;

    private readonly Action<byte[]>? onRelease;
    private int released;

    /// <summary>
    /// Wraps pixels; their length must be width × height × 4. A picture whose pixels are lent from a pool hands them back
    /// through <paramref name="onRelease"/>, once, when it is released.
    /// </summary>
    public Picture(int width, int height, byte[] rgba, Action<byte[]>? onRelease = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"A picture needs a positive size, not {width}x{height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes, not {rgba.Length}.");
        Width = width;
        Height = height;
        Pixels = rgba;
        this.onRelease = onRelease;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A number that tells pictures apart, for texture caches.</summary>
    public long Id { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, RGBA, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>True once its owner has let it go; the renderer then unloads its texture.</summary>
    public bool IsReleased => Volatile.Read(ref released) != 0;

    /// <summary>Lets the picture go; its owner may use its pixels again from now on.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
            onRelease?.Invoke(Pixels);
    }

    /// <summary>A picture of one colour.</summary>
    public static Picture Solid(int width, int height, Colour colour)
    {
        var pixels = new byte[width * height * 4];
        var (r, g, b, a) = colour.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Picture(width, height, pixels);
    }

    /// <summary>Decodes PNG, JPEG, WebP, GIF or BMP bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Picture Decode(ReadOnlySpan<byte> encoded) => PictureDecoding.Decode(encoded, 0, 0, null);

    /// <summary>
    /// Decodes a picture of content within a budget, at most as large as it is shown (0 leaves a side unbounded), keeping
    /// its proportions; throws <see cref="InvalidDataException"/> when it is no picture or does not fit the budget.
    /// </summary>
    public static Picture Decode(ReadOnlySpan<byte> encoded, PictureBudget budget, int maxWidth = 0, int maxHeight = 0) =>
        PictureDecoding.Decode(encoded, maxWidth, maxHeight, budget);

    /// <summary>Decodes a picture file.</summary>
    public static Picture Load(string path) => Decode(File.ReadAllBytes(path));
}
