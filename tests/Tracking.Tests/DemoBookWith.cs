using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>The demo's pages with pages made for a class of tests beside them, indexed once for all its tests.</summary>
public abstract class DemoBookWith : IDisposable
{
    private readonly string folder;
    private readonly string cache;

    /// <summary>A book of the demo's pages and the given ones, each written as NAME.png (the images are disposed).</summary>
    protected DemoBookWith(string kind, params (string Name, Mat Image)[] pages)
    {
        folder = Directory.CreateTempSubdirectory($"pagelife-{kind}-").FullName;
        cache = Directory.CreateTempSubdirectory("pagelife-features-").FullName;
        foreach (var file in Directory.EnumerateFiles(DemoPages.Folder, "page-*.png"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (var (name, image) in pages)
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
        GC.SuppressFinalize(this);
    }
}
