using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>The demo's pages with two plain pages beside them (a title, a few flat shapes, a border), indexed once for
/// all tests of a class.</summary>
public sealed class PlainPagesBook : IDisposable
{
    private readonly string folder;
    private readonly string cache;

    public PlainPagesBook()
    {
        folder = Directory.CreateTempSubdirectory("pagelife-plain-pages-").FullName;
        cache = Directory.CreateTempSubdirectory("pagelife-features-").FullName;
        foreach (var file in Directory.EnumerateFiles(DemoPages.Folder, "page-*.png"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (var (name, image) in new[] { ("plain-11", MadePage.Plain(11)), ("plain-12", MadePage.Plain(12)) })
            using (image)
                Cv2.ImWrite(Path.Combine(folder, name + ".png"), image);
        Index = TargetIndex.Build(folder, cacheFolder: cache);
    }

    public TargetIndex Index { get; }

    /// <summary>A page of the book in BGR, by its name.</summary>
    public Mat Page(string name) => PageImages.Load(Path.Combine(folder, name + ".png"));

    public void Dispose()
    {
        Index.Dispose();
        Directory.Delete(folder, true);
        Directory.Delete(cache, true);
    }
}
