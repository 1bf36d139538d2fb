using System.Text;
using PageLife.Desktop;
using PageLife.TestSupport;
using SkiaSharp;

namespace PageLife.Bench;

/// <summary>
/// The content the window benchmarks read: the demo book's server (for its 360 bundle) and a loopback server with a
/// catalogue whose page 1 is the demo's 360 view and page 2 a gallery of 1920x1080 pictures, PNG and JPEG in turn.
/// </summary>
internal sealed class BenchContent : IDisposable
{
    private readonly ContentServer demo;
    private readonly LoopbackServer server = new();

    public BenchContent(int galleryPictures)
    {
        demo = ContentServer.Start(DemoFolder());
        var pictures = Enumerable.Range(0, 6).Select(i => Encode(i, i % 2 == 0 ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png)).ToArray();
        var paths = new List<string>();
        for (var i = 0; i < galleryPictures; i++)
        {
            var (name, type) = i % 2 == 0 ? ($"/gallery/{i}.jpg", "image/jpeg") : ($"/gallery/{i}.png", "image/png");
            server.Map(name, Reply.Bytes(pictures[i % pictures.Length], type));
            paths.Add(server.Url(name));
        }
        Bundle = new Uri(new Uri(demo.CatalogueAddress), "bundles/360.bundle").AbsoluteUri;
        var gallery = string.Join(", ", paths.Select(p => $"{{ \"path\": \"{p}\" }}"));
        Catalogue = Encoding.UTF8.GetBytes($$"""
            { "Pages": [
              { "page_number": 1, "type": "360", "asset_path": [{ "path": "{{Bundle}}" }], "asset_name": "View360" },
              { "page_number": 2, "type": "gallery", "asset_path": [{{gallery}}] }
            ] }
            """);
        server.Map("/catalogue.json", Reply.Bytes(Catalogue, "application/json"));
        CatalogueAddress = server.Url("/catalogue.json");
        FirstPicture = paths.FirstOrDefault() ?? CatalogueAddress;
        PictureBytes = pictures.Sum(p => (long)p.Length) * galleryPictures / pictures.Length;
    }

    public string CatalogueAddress { get; }

    public string Bundle { get; }

    /// <summary>The gallery's first picture (the catalogue when the gallery has none).</summary>
    public string FirstPicture { get; }

    public byte[] Catalogue { get; }

    public long PictureBytes { get; }

    public void Dispose()
    {
        server.Dispose();
        demo.Dispose();
    }

    public static string DemoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "demo", "catalogue.json")))
                return Path.Combine(dir.FullName, "demo");
        throw new DirectoryNotFoundException("The demo book was not found above the bench program.");
    }

    /// <summary>A busy 1920x1080 picture (circles on a tinted ground), the same for the same variant.</summary>
    public static byte[] Encode(int variant, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(1920, 1080);
        using (var canvas = new SKCanvas(bitmap))
        {
            // The variant seeds the circles and sets the ground's red, which fits a byte up to
            // variant 6 (240).
            var random = new Random(variant);
            canvas.Clear(new SKColor((byte)(40 * variant), 90, 140));
            using var paint = new SKPaint { IsAntialias = true };
            for (var i = 0; i < 1500; i++)
            {
                paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 200);
                canvas.DrawCircle(random.Next(1920), random.Next(1080), random.Next(4, 60), paint);
            }
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}
