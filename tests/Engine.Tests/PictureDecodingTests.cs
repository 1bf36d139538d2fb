/*
 * Checks the size, colours, budget and lifetime of decoded pictures. Encode draws a picture that
 * is red on the left and blue on the right, the tests decode it through Picture.Decode or
 * PictureDecoder, and Pixel reads single points back through a lease. Picture.Decode keeps pixels
 * in a managed array, while DecodeSpan puts them in native memory that lives until the picture is
 * released and its last lease has ended. A budget limits what one picture and what the living
 * pictures together may take, and both refusal and release must leave its count right.
 */
using PageLife.TestSupport;
using SkiaSharp;

namespace PageLife.Engine.Tests;

public class PictureDecodingTests
{
    /// <summary>
    /// One picture may take 48 MiB and the pictures together 256 MiB. Tests share this budget and
    /// leave pictures unreleased in it, so a test that checks InUse or a refusal makes its own.
    /// </summary>
    private static readonly PictureBudget Roomy = new(48L << 20, 256L << 20);

    /// <summary>
    /// The smaller of the two ratios sets the scale, zero leaves a side unlimited, and a picture is
    /// never enlarged. For 1920x1080, a limit of 540x960 gives 540 x 303.75, so 304 high; 0x100
    /// gives 177.8, so 178 wide; 4000x4000 leaves the size as it is.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg, 540, 960, 540, 304)]
    [InlineData(SKEncodedImageFormat.Png, 540, 960, 540, 304)]
    [InlineData(SKEncodedImageFormat.Webp, 540, 960, 540, 304)]
    [InlineData(SKEncodedImageFormat.Jpeg, 960, 540, 960, 540)]
    [InlineData(SKEncodedImageFormat.Png, 0, 100, 178, 100)]
    [InlineData(SKEncodedImageFormat.Jpeg, 4000, 4000, 1920, 1080)]
    [InlineData(SKEncodedImageFormat.Png, 0, 0, 1920, 1080)]
    public void A_picture_decodes_at_the_size_shown_keeping_its_proportions(SKEncodedImageFormat format, int maxW, int maxH, int w, int h)
    {
        var encoded = Encode(1920, 1080, format);
        var picture = Picture.Decode(encoded, Roomy, maxW, maxH);
        Assert.Equal((w, h), (picture.Width, picture.Height));
        // The left half is red and the right half blue, so a picture resampled whole keeps both where they were.
        AssertNear((220, 30, 30), Pixel(picture, w / 4, h / 2));
        AssertNear((30, 30, 220), Pixel(picture, 3 * w / 4, h / 2));
        // A picture request decodes the same pixels into native memory.
        var downloaded = (Picture)new PictureDecoder(maxW, maxH, Roomy).DecodeSpan(encoded, "test");
        Assert.True(downloaded.HoldsNativePixels);
        using var arrayPixels = picture.LeasePixels();
        using var nativePixels = downloaded.LeasePixels();
        Assert.True(arrayPixels.Pixels.SequenceEqual(nativePixels.Pixels));
    }

    /// <summary>
    /// Decoded whole, 8192 x 8192 x 4 bytes is 256 MiB, over the 48 MiB limit, though the encoded
    /// file is tiny. The second case shows that asking for a small result does not let such a PNG
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(540, 960)]
    public void A_picture_bomb_is_over_what_one_picture_may_take(int maxW, int maxH)
    {
        var bomb = PictureBomb.Png(8192, 8192);
        Assert.True(bomb.Length < 64 * 1024, $"{bomb.Length} bytes");
        var budget = new PictureBudget(48L << 20, 256L << 20);
        var failure = Assert.Throws<InvalidDataException>(() => Picture.Decode(bomb, budget, maxW, maxH));
        Assert.Contains("more than the 48 MiB a picture may take", failure.Message);
        // A refused picture must leave nothing reserved, or repeated refusals would use up the
        // budget.
        Assert.Equal(0, budget.InUse);
    }

    [Fact]
    public void A_large_jpeg_decodes_near_the_size_shown_without_its_full_size()
    {
        // 6000x6000 is 137 MiB decoded whole; scaled while decoding it stays far within what one picture may take.
        var picture = Picture.Decode(Encode(6000, 6000, SKEncodedImageFormat.Jpeg), Roomy, 540, 960);
        // The width limit is the tighter one: 540 / 6000 applied to both sides gives 540x540.
        Assert.Equal((540, 540), (picture.Width, picture.Height));
    }

    [Fact]
    public void Pictures_alive_at_once_share_a_budget_and_a_released_one_gives_its_share_back()
    {
        // Each 512x512 picture takes 512 x 512 x 4 bytes, exactly 1 MiB. Two fit in the 2.5 MiB
        // total and a third would need 3 MiB; after one release the count falls to 1 and the third
        // brings it back to 2.
        var budget = new PictureBudget(2L << 20, (5L << 20) / 2);
        var png = Encode(512, 512, SKEncodedImageFormat.Png);
        var first = Picture.Decode(png, budget);
        var second = Picture.Decode(png, budget);
        var refused = Assert.Throws<InvalidDataException>(() => Picture.Decode(png, budget));
        Assert.Contains("the pictures already shown take 2 MiB of the 2.5 MiB", refused.Message);
        first.Release();
        var third = Picture.Decode(png, budget);
        Assert.Equal(2L << 20, budget.InUse);
        // Keeps both pictures reachable until the budget has been read, so a garbage collection
        // cannot take them earlier.
        GC.KeepAlive((second, third));
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_gives_its_share_back()
    {
        var budget = new PictureBudget(1L << 20, 2L << 20);
        var png = Encode(512, 512, SKEncodedImageFormat.Png);
        // The header stays readable and the compressed rows are garbage, so the decode starts and then fails.
        png.AsSpan(41, png.Length - 53).Fill(0xA5);
        Assert.Throws<InvalidDataException>(() => Picture.Decode(png, budget));
        Assert.Equal(0, budget.InUse);
    }

    [Fact]
    public void A_released_picture_of_a_picture_request_frees_its_pixels_once_the_last_lease_ends_and_lends_them_no_more()
    {
        var picture = (Picture)new PictureDecoder(budget: Roomy).DecodeSpan(Encode(64, 32, SKEncodedImageFormat.Png), "test");
        Assert.True(picture.HoldsNativePixels);
        // Native pixels are not available as an array; they can be read only under a lease, which
        // keeps them from being freed meanwhile.
        Assert.Throws<InvalidOperationException>(() => picture.Pixels);

        var lease = picture.LeasePixels();
        picture.Release();
        // A lease taken before the release still reads the pixels: they are freed only when it ends.
        Assert.Equal(220, lease.Pixels[0]);
        lease.Dispose();

        Assert.False(picture.HoldsNativePixels);
        Assert.Throws<ObjectDisposedException>(() => picture.LeasePixels());
        // A second release must pass quietly, even after the pixels are gone.
        picture.Release();
    }

    [Fact]
    public void A_picture_decoded_by_itself_keeps_its_pixels_in_an_array_for_the_collector_to_see()
    {
        var png = Encode(64, 32, SKEncodedImageFormat.Png);
        var alone = Picture.Decode(png);
        Assert.False(alone.HoldsNativePixels);
        var picture = Picture.Decode(png, Roomy);
        Assert.False(picture.HoldsNativePixels);
        Assert.Equal(picture.ByteCount, picture.Pixels.Length);
        using var lease = picture.LeasePixels();
        Assert.True(lease.Pixels.SequenceEqual(picture.Pixels));
    }

    private static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        // The canvas is disposed before the bitmap is encoded, so the drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            using var red = new SKPaint { Color = new SKColor(220, 30, 30) };
            using var blue = new SKPaint { Color = new SKColor(30, 30, 220) };
            canvas.DrawRect(0, 0, width / 2f, height, red);
            canvas.DrawRect(width / 2f, 0, width / 2f, height, blue);
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    private static (int R, int G, int B) Pixel(Picture picture, int x, int y)
    {
        // Pixels lie row by row, four bytes each, red first. In a picture 540 wide, the point
        // (135, 152) starts at (152 x 540 + 135) x 4 = 328,860.
        var i = (y * picture.Width + x) * 4;
        using var lease = picture.LeasePixels();
        return (lease.Pixels[i], lease.Pixels[i + 1], lease.Pixels[i + 2]);
    }

    /// <summary>
    /// JPEG and WebP lose a little and resampling rounds, so each channel may differ by up to 11;
    /// red and blue here differ by 190, so they cannot be confused.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 12 && Math.Abs(expected.G - actual.G) < 12 && Math.Abs(expected.B - actual.B) < 12,
            $"expected about {expected}, got {actual}");
}
