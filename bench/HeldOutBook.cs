using OpenCvSharp;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// A held-out set's book: its pages made at run time and written to a folder of their own with the demo book's pages
/// beside them, indexed together so that a wrong page can be taken.
/// </summary>
internal static class HeldOutBook
{
    /// <summary>The folder, and the images with their target names in index order: the held-out pages first, then the
    /// demo book's, then <paramref name="untargeted"/> (pictures the sequences show that are no target: no name).</summary>
    public static (string Folder, List<Mat> Images, List<string?> Names) Write(string folderPrefix, IEnumerable<(string Name, Func<Mat> Make)> pages,
        string demoPages, params Mat[] untargeted)
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var images = new List<Mat>();
        var names = new List<string?>();
        foreach (var (name, make) in pages)
        {
            var image = make();
            Cv2.ImWrite(Path.Combine(folder, name + ".png"), image);
            images.Add(image);
            names.Add(name);
        }
        foreach (var file in Directory.EnumerateFiles(demoPages, "page-*.png").Order())
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            images.Add(PageImages.Load(file));
            names.Add(Path.GetFileNameWithoutExtension(file));
        }
        foreach (var image in untargeted)
        {
            images.Add(image);
            names.Add(null);
        }
        return (folder, images, names);
    }

    /// <summary>The shot with every page it shows drawn from the one image.</summary>
    public static ConditionShot OnImage(ConditionShot shot, int image) =>
        shot with { Pages = shot.Pages.Select(p => p with { Image = image }).ToList() };
}
