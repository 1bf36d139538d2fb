namespace PageLife.Engine;

/// <summary>
/// A decoded picture: RGBA pixels, 8 bits a channel, rows from the top (or a video frame's planes, see
/// <see cref="PixelLayout.Yuv420"/>). The renderer uploads it as a texture. The pixels are an array, or, for the
/// pictures of picture requests (a gallery's), native memory that is freed when the picture is released (or collected
/// unreleased), so that loading and dropping them sets off no collections. Such a picture has an owner that releases
/// it (the image it is shown on); pictures that are shared and left to the collector (a bundle's, a scene's) keep
/// arrays, whose size the collector sees.
/// </summary>
public sealed class Picture
{
    private static long nextId;

    private readonly Action<byte[]>? onRelease;
    private readonly byte[]? pixels;
    private readonly NativeBuffer? native;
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
        pixels = rgba;
        this.onRelease = onRelease;
        Id = Interlocked.Increment(ref nextId);
    }

    private Picture(int width, int height, byte[] planes, PixelLayout layout, Action<byte[]>? onRelease)
    {
        Width = width;
        Height = height;
        pixels = planes;
        Layout = layout;
        this.onRelease = onRelease;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>
    /// A video frame of YUV 4:2:0 planes (<see cref="PixelLayout.Yuv420"/>): width × height × 3 / 2 bytes, the size
    /// even. Pooled planes go back through <paramref name="onRelease"/> as an RGBA picture's pixels do.
    /// </summary>
    public static Picture Yuv420(int width, int height, byte[] planes, Action<byte[]>? onRelease = null, bool bt709 = false)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
            throw new ArgumentException($"A YUV 4:2:0 picture needs an even positive size, not {width}x{height}.");
        if (planes.Length != width * height * 3 / 2)
            throw new ArgumentException($"A {width}x{height} YUV 4:2:0 picture needs {width * height * 3 / 2} bytes, not {planes.Length}.");
        return new Picture(width, height, planes, bt709 ? PixelLayout.Yuv420Bt709 : PixelLayout.Yuv420, onRelease);
    }

    // Takes the buffer over: it is freed when the picture is released.
    internal Picture(int width, int height, NativeBuffer rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} picture cannot hold {rgba.Length} bytes.");
        Width = width;
        Height = height;
        native = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A number that tells pictures apart, for texture caches.</summary>
    public long Id { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>How the bytes hold the pixels: RGBA but for video frames.</summary>
    public PixelLayout Layout { get; }

    /// <summary>
    /// The pixels of a picture made from an array, RGBA, rows from the top (or YUV planes, see <see cref="Layout"/>); a
    /// picture of a picture request holds them outside the managed heap and lends them through
    /// <see cref="LeasePixels"/> instead.
    /// </summary>
    public byte[] Pixels => pixels ?? throw new InvalidOperationException(
        $"The {Width}x{Height} picture holds its pixels outside the managed heap; read them through LeasePixels.");

    /// <summary>The size of the pixels in bytes: width × height × 4, or × 3 / 2 for YUV 4:2:0 planes.</summary>
    public int ByteCount => IsYuv ? Width * Height * 3 / 2 : Width * Height * 4;

    /// <summary>True for a video frame's YUV 4:2:0 planes.</summary>
    public bool IsYuv => Layout is PixelLayout.Yuv420 or PixelLayout.Yuv420Bt709;

    /// <summary>True while the pixels are in native memory, which its release frees.</summary>
    public bool HoldsNativePixels => native is { IsClosed: false };

    /// <summary>True once its owner has let it go; the renderer then unloads its texture.</summary>
    public bool IsReleased => Volatile.Read(ref released) != 0;

    /// <summary>
    /// Lends the pixels for reading, whichever memory holds them; throws <see cref="ObjectDisposedException"/> when
    /// they are native and the picture has been released.
    /// </summary>
    public PixelLease LeasePixels() => native is null ? new PixelLease(pixels, null) : new PixelLease(native.Hold(), native);

    /// <summary>Lets the picture go; its owner may use its pixels again from now on, and native pixels are freed.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) != 0)
            return;
        native?.Dispose();
        if (pixels is not null)
            onRelease?.Invoke(pixels);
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

    /// <summary>Decodes a picture at most as large as the bounds (0 leaves a side unbounded), keeping its proportions.</summary>
    public static Picture Decode(ReadOnlySpan<byte> encoded, int maxWidth, int maxHeight) => PictureDecoding.Decode(encoded, maxWidth, maxHeight, null);

    /// <summary>Decodes a picture file.</summary>
    public static Picture Load(string path) => Decode(File.ReadAllBytes(path));
}
