using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>A book of the demo's pages and pages of other kinds (a photograph, text, a plain page), indexed once for
/// all tests of a class.</summary>
public sealed class MadeBook : IDisposable
{
    private readonly string folder;
    private readonly string cache;

    public MadeBook()
    {
        folder = Directory.CreateTempSubdirectory("pagelife-made-book-").FullName;
        cache = Directory.CreateTempSubdirectory("pagelife-features-").FullName;
        foreach (var file in Directory.EnumerateFiles(DemoPages.Folder, "page-*.png"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (var (name, image) in new[] { ("photo", MadePage.Photo(3)), ("text", MadePage.Text(4)), ("plain", MadePage.Plain(8)) })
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
