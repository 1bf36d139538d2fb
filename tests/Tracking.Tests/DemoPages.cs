/*
 * Builds a target index over the demo pages in the repository, with a temporary feature cache that
 * belongs to the instance and is deleted with it. The static members need no instance, so tests
 * can load single pages without indexing.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>The demo book's page images, indexed once for all tests of a class.</summary>
public sealed class DemoPages : IDisposable
{
    public DemoPages()
    {
        Cache = Directory.CreateTempSubdirectory("pagelife-features-").FullName;
        Index = TargetIndex.Build(Folder, cacheFolder: Cache);
    }

    public static string Folder { get; } = Path.Combine(RepositoryRoot(), "demo", "pages");

    public string Cache { get; }

    public TargetIndex Index { get; }

    /// <summary>
    /// Comes to 1.41375; the decimal point keeps the division from truncating to 1.
    /// </summary>
    public const double Aspect = 1131.0 / 800;

    /// <summary>
    /// The caller owns the returned image and must dispose it.
    /// </summary>
    public static Mat Page(int number) => PageImages.Load(Path.Combine(Folder, $"page-{number}.png"));

    public void Dispose()
    {
        Index.Dispose();
        Directory.Delete(Cache, true);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first ancestor holding the solution file, and
    /// throws if it passes the root of the drive.
    /// </summary>
    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "PageLife.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
