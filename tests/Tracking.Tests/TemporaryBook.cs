/*
 * Writes each image as a PNG into a fresh temporary folder, builds a TargetIndex from it with a
 * second folder as cache, and removes both folders on Dispose.
 */
using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>An index of a few page images written to a folder of their own, gone with the book.</summary>
internal sealed class TemporaryBook : IDisposable
{
    private readonly string folder;
    private readonly string cache;

    private TemporaryBook(string folder, string cache, TargetIndex index) => (this.folder, this.cache, Index) = (folder, cache, index);

    public TargetIndex Index { get; }

    /// <summary>
    /// The caller still owns the images. Names become file names, so a repeated name overwrites the
    /// earlier page.
    /// </summary>
    public static TemporaryBook Of(params (string Name, Mat Image)[] pages)
    {
        var folder = Directory.CreateTempSubdirectory("pagelife-book-").FullName;
        var cache = Directory.CreateTempSubdirectory("pagelife-features-").FullName;
        foreach (var (name, image) in pages)
            Cv2.ImWrite(Path.Combine(folder, name + ".png"), image);
        return new TemporaryBook(folder, cache, TargetIndex.Build(folder, cacheFolder: cache));
    }

    /// <summary>
    /// Releases the index before deleting the folders it was built with.
    /// </summary>
    public void Dispose()
    {
        Index.Dispose();
        Directory.Delete(folder, true);
        Directory.Delete(cache, true);
    }
}
