/*
 * Loads folders of page images through DeskBook.Load and checks the size, brightness and refusals
 * of the pictures that come out. The images are made on the spot: drawn by HalfBlack, written by
 * HostileFiles in a given pixel format, or produced by PictureBomb at extreme sizes. Results are
 * read through Grey, one pixel at a time, or Blocks, which averages areas so that two scaling
 * methods can be compared. The last test goes below the loader and feeds damaged bytes straight to
 * PngRows.
 */
using CsCheck;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;
using SkiaSharp;

namespace PageLife.Desktop.Tests;

/// <summary>The virtual desk's page pictures: decoded at the desk's size within the gate of large decodes, held to the tracker's limits.</summary>
public sealed class DeskPictureTests : IDisposable
{
    private readonly HostileFiles files = new();

    public static TheoryData<string> Formats => ["png", "jpeg", "webp"];

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_large_page_image_is_decoded_at_the_desks_size_with_its_left_black_and_its_right_white(string format)
    {
        var folder = files.Path("pages-" + format);
        Directory.CreateDirectory(folder);
        // The name ends in .png for JPEG and WebP bytes too, so the format has to be recognised
        // from the content.
        File.WriteAllBytes(Path.Combine(folder, "page-1.png"), HalfBlack(4200, 2800, format));

        var picture = DeskBook.Load(folder).Pages[0].Picture;

        // The longer side is brought to 2048 and the other follows: 2800 * 2048 / 4200 = 1365.3,
        // giving 1365.
        Assert.Equal((2048, 1365), (picture.Width, picture.Height));
        Assert.InRange(Grey(picture, 100, 700), 0, 12);
        Assert.InRange(Grey(picture, 1948, 700), 243, 255);
        // The edge between them stays where it was, a pixel or two wide.
        Assert.InRange(Grey(picture, 1020, 700), 0, 12);
        // The edge at 2100 of 4200 lands at 1024, so the samples at 1020 and 1028 lie four pixels
        // to either side of it.
        Assert.InRange(Grey(picture, 1028, 700), 243, 255);
    }

    /// <summary>
    /// Between them these cover 8 and 16 bits a channel, alpha, a palette, grey and one bit a
    /// pixel, whose rows are laid out differently in the file.
    /// </summary>
    public static TheoryData<string> PngFormats => ["rgb24", "rgba", "rgb48be", "rgba64be", "pal8", "gray", "ya8", "gray16be", "ya16be", "monob"];

    [Theory]
    [MemberData(nameof(PngFormats))]
    public void A_PNG_read_row_by_row_looks_as_the_whole_decode_scaled_down(string pixelFormat)
    {
        var folder = Directory.CreateDirectory(files.Path("pages-" + pixelFormat)).FullName;
        // Larger than 2048 across, so that both ways of reading have to scale it, to 2048x1536.
        var path = files.Png(Path.Combine(folder, "page-1.png"), "2400x1800", pixelFormat);

        var rows = DeskBook.Load(folder).Pages[0].Picture;
        var whole = Picture.Decode(File.ReadAllBytes(path), 2048, 2048);

        // Must hold before the blocks are compared: Zip pairs them by position and stops at the
        // shorter list, so other sizes would match the wrong blocks.
        Assert.Equal((whole.Width, whole.Height), (rows.Width, rows.Height));
        // Compared block by block: two resamplings of a dithered one-bit picture differ pixel by pixel, not in their blocks.
        var difference = Blocks(rows).Zip(Blocks(whole), (a, b) => Math.Abs(a - b)).Average();
        Assert.True(difference < 3, $"{pixelFormat}: the 16-pixel blocks differ by {difference:0.0} on average");
    }

    [Fact]
    public async Task An_8000x8000_PNG_takes_a_small_share_of_the_gate_so_it_decodes_while_most_of_it_is_held()
    {
        var folder = files.Path("pages-bomb");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "page-1.png"), PictureBomb.Png(8000, 8000));
        // A decode that held the whole picture (256 MiB) would wait for the pass below, which is let go only after it.
        using (MemoryGate.LargeDecodes.Enter(192L << 20))
        {
            // Load runs on another thread because it would block this one, which holds the pass;
            // the delay then turns an endless wait into a failed test.
            var loading = Task.Run(() => DeskBook.Load(folder));
            var first = await Task.WhenAny(loading, Task.Delay(TimeSpan.FromMinutes(3)));
            Assert.True(first == loading, "the desk's decode waited for the gate as if it held the whole picture");
            // Awaiting the finished task brings out the picture, or the exception if loading
            // failed.
            var picture = (await loading).Pages[0].Picture;
            Assert.Equal((2048, 2048), (picture.Width, picture.Height));
            Assert.Equal(255, Grey(picture, 1024, 1024));
        }
    }

    /// <summary>
    /// One row for each reason: 30000 * 30000 is 900 million pixels, far over the limit; 24x24 is
    /// too small; 4000x300 is over 13 times as wide as high.
    /// </summary>
    [Theory]
    [InlineData(30000, 30000, "more than the 67108864 pixels")]
    [InlineData(24, 24, "too small (24x24) to be a page")]
    [InlineData(4000, 300, "a strip, not a page")]
    public void A_page_image_the_tracker_refuses_is_refused_by_the_desk_too_with_its_reason(int width, int height, string reason)
    {
        var folder = files.Path($"pages-{width}x{height}");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "page-1.png"), PictureBomb.Png(width, height));

        var error = Assert.Throws<InvalidDataException>(() => DeskBook.Load(folder));

        Assert.Contains("page-1.png", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_damaged_PNG_read_row_by_row_gives_rows_or_stops_and_never_throws()
    {
        var png = File.ReadAllBytes(files.Png("whole.png", "96x64", "pal8"));
        // One to eight bytes changed anywhere (the header, the palette, the compressed rows, the chunk lengths), or the file cut.
        var damage = Gen.Select(Gen.Int[0, png.Length - 1], Gen.Byte).Array[1, 8];
        // The file is cut first and changes beyond the cut are dropped. A length of at least 8
        // leaves room for the PNG signature, though its bytes may be changed as well.
        Gen.Select(damage, Gen.Int[8, png.Length]).Sample((changes, length) =>
        {
            var bytes = png[..length];
            foreach (var (at, value) in changes)
                if (at < bytes.Length)
                    bytes[at] = value;
            using var rows = PngRows.Open(bytes);
            // Null means the file was refused at opening, which is an accepted outcome here.
            if (rows is null)
                return;
            var row = new byte[rows.Width * 4];
            // Next does the work in the condition and returns false when the rows end early.
            // Nothing is asserted, since an exception is what would fail the sample.
            for (var y = 0; y < rows.Height && rows.Next(row); y++)
            {
            }
        }, iter: 3000);
    }

    public void Dispose() => files.Dispose();

    private static byte[] HalfBlack(int width, int height, string format)
    {
        using var bitmap = new SKBitmap(width, height);
        // The canvas is disposed before the bitmap is encoded, so the drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var black = new SKPaint { Color = SKColors.Black };
            canvas.DrawRect(0, 0, width / 2f, height, black);
        }
        var kind = format switch { "png" => SKEncodedImageFormat.Png, "jpeg" => SKEncodedImageFormat.Jpeg, _ => SKEncodedImageFormat.Webp };
        using var data = bitmap.Encode(kind, 90);
        return data.ToArray();
    }

    // The mean of each channel over each block of 16x16 pixels.
    private static IEnumerable<double> Blocks(Picture picture)
    {
        // Strips narrower than 16 pixels at the right and bottom are left out. Blocks come row by
        // row with four channel means each, so 2048x1536 gives 128 * 96 * 4 = 49152 values.
        for (var by = 0; by + 16 <= picture.Height; by += 16)
            for (var bx = 0; bx + 16 <= picture.Width; bx += 16)
                for (var c = 0; c < 4; c++)
                {
                    var sum = 0;
                    for (var y = by; y < by + 16; y++)
                        for (var x = bx; x < bx + 16; x++)
                            sum += picture.Pixels[(y * picture.Width + x) * 4 + c];
                    yield return sum / 256.0;
                }
    }

    /// <summary>
    /// Reads the first of a pixel's four bytes, which is enough for pictures in black and white. At
    /// width 2048 the pixel (100, 700) starts at byte (700 * 2048 + 100) * 4 = 5734800.
    /// </summary>
    private static int Grey(Picture picture, int x, int y) => picture.Pixels[(y * picture.Width + x) * 4];
}
