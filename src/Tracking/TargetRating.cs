using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Compares the pages of a book with each other: a feature that repeats on another page in the same arrangement (a
/// running title, a shared frame, the same opening words) tells nothing about which page is seen, so only the
/// distinctive rest is kept for recognition. What is left gives each page's rating and the pages it could be taken for.
/// </summary>
internal static class TargetRating
{
    /// <summary>A page rated this or lower is warned about.</summary>
    public const int TooLow = TargetInfo.TooLowRating;

    /// <summary>Descriptors this close (bits of 256) may be the same feature.</summary>
    public const int SameFeatureDistance = 64;

    // Pairs this close find the arrangement two pages share; looser look-alikes at its places are caught after.
    private const int StrongDistance = 40;

    private const int FitPairs = 300;
    private const double MistakableShare = 0.2;

    // Page-image pixels within which two pages' matching features count as the same printed thing.
    private const double SamePlace = 8;
    private const int SpreadGrid = 4;

    /// <summary>Compares every page with every other (the slow part of building an index, so it is cached).</summary>
    public static BookComparison Compare(ImageFeatures[] features, TrackerSettings settings)
    {
        var lsh = new HammingLsh(features.Select((f, i) => (i, f.Descriptors)).ToList(), settings.Seed);
        var common = features.Select(f => new bool[f.Count]).ToArray();
        var shared = new List<(int Other, int Count)>[features.Length];
        // Each page marks only its own features, so pages are compared in parallel with the same result.
        Parallel.For(0, features.Length, a => shared[a] = MarkCommon(a, features, lsh, common, settings));
        return new BookComparison(common, shared);
    }

    public static (PageTarget[] Pages, TargetInfo[] Infos) Rate(string[] names, List<string> files, ImageFeatures[] features, Mat[] templates, double[] templateScales, BookComparison comparison, TrackerSettings settings)
    {
        var (common, shared) = (comparison.Common, comparison.Shared);
        var pages = new PageTarget[features.Length];
        var infos = new TargetInfo[features.Length];
        for (var a = 0; a < features.Length; a++)
        {
            var f = features[a];
            var keep = Enumerable.Range(0, f.Count).Where(i => !common[a][i]).ToArray();
            var points = keep.Select(i => f.Points[i]).ToArray();
            var sizes = keep.Select(f.SizeOf).ToArray();
            var bytes = new byte[keep.Length * ImageFeatures.DescriptorBytes];
            for (var r = 0; r < keep.Length; r++)
                Array.Copy(f.Descriptors, keep[r] * ImageFeatures.DescriptorBytes, bytes, r * ImageFeatures.DescriptorBytes, ImageFeatures.DescriptorBytes);
            pages[a] = new PageTarget(names[a], files[a], f.Width, f.Height, points, sizes, bytes, f.TrackPoints, templates[a], templateScales[a]);
            var spread = Spread(points, f.Width, f.Height);
            // Taken for another page: it shares more with that page than it has of its own, and a good part of itself.
            var mistakable = shared[a]
                .Where(s => s.Count >= Math.Max(settings.MinInliers, Math.Max(keep.Length, MistakableShare * f.Count)))
                .Select(s => names[s.Other]).ToList();
            // The page check compares the page with the frame in parts: where its print shows in too few of them, the
            // page is never confirmed however many features find it.
            var printed = PagePrint.CheckWidth(templates[a], f.Height / (double)f.Width).PrintedCells;
            var rating = Math.Min(Math.Min(CountScore(keep.Length), SpreadScore(spread)), PrintScore(printed));
            if (mistakable.Count > 0)
                rating = Math.Min(rating, TooLow);
            infos[a] = new TargetInfo(names[a], files[a], f.Width, f.Height, keep.Length, spread, rating, mistakable, printed);
        }
        return (pages, infos);
    }

    /// <summary>
    /// Marks the features of page <paramref name="a"/> that another page repeats in the same arrangement, and says how
    /// many it shares with each such page.
    /// </summary>
    private static List<(int Other, int Count)> MarkCommon(int a, ImageFeatures[] all, HammingLsh lsh, bool[][] common, TrackerSettings settings)
    {
        var mine = all[a];
        var pairs = new Dictionary<int, List<(int Mine, int Theirs, int Distance)>>();
        var bestPerPage = new Dictionary<int, (int Theirs, int Distance)>();
        for (var i = 0; i < mine.Count; i++)
        {
            bestPerPage.Clear();
            lsh.Near(mine.Descriptors.AsSpan(i * ImageFeatures.DescriptorBytes, ImageFeatures.DescriptorBytes), SameFeatureDistance, a,
                (entry, distance) =>
                {
                    var b = lsh.OwnerOf(entry);
                    if (!bestPerPage.TryGetValue(b, out var best) || distance < best.Distance)
                        bestPerPage[b] = (lsh.LocalOf(entry), distance);
                });
            foreach (var (b, best) in bestPerPage.Where(p => p.Value.Distance <= StrongDistance))
                (pairs.TryGetValue(b, out var list) ? list : pairs[b] = []).Add((i, best.Theirs, best.Distance));
        }
        var sharedWith = new List<(int, int)>();
        foreach (var (b, allPairs) in pairs.OrderBy(p => p.Key))
        {
            // The closest pairs are the likeliest to be the shared arrangement, and enough to find it.
            var list = allPairs.OrderBy(p => p.Distance).ThenBy(p => p.Mine).Take(FitPairs).ToList();
            var theirs = all[b];
            var fit = Homography.Fit(list.Select(p => mine.Points[p.Mine]).ToArray(), list.Select(p => theirs.Points[p.Theirs]).ToArray(), SamePlace, settings.MinInliers, iterations: 500);
            if (fit is not { } found)
                continue;
            // The arrangement both pages share, then every feature of this page with a look-alike at its place there.
            var grid = new PointGrid(theirs.Points, SamePlace);
            var count = 0;
            for (var i = 0; i < mine.Count; i++)
            {
                var there = Homography.Apply(found.H, mine.Points[i]);
                var mineDescriptor = mine.Descriptors.AsSpan(i * ImageFeatures.DescriptorBytes, ImageFeatures.DescriptorBytes);
                foreach (var j in grid.Near(there, SamePlace))
                    if (HammingLsh.Distance(mineDescriptor, theirs.Descriptors.AsSpan(j * ImageFeatures.DescriptorBytes, ImageFeatures.DescriptorBytes)) <= SameFeatureDistance)
                    {
                        common[a][i] = true;
                        count++;
                        break;
                    }
            }
            sharedWith.Add((b, count));
        }
        return sharedWith;
    }

    private static double Spread(Point2f[] points, int width, int height)
    {
        var counts = new int[SpreadGrid * SpreadGrid];
        foreach (var p in points)
        {
            var x = Math.Clamp((int)(p.X / width * SpreadGrid), 0, SpreadGrid - 1);
            var y = Math.Clamp((int)(p.Y / height * SpreadGrid), 0, SpreadGrid - 1);
            counts[y * SpreadGrid + x]++;
        }
        return counts.Count(c => c >= 3) / (double)counts.Length;
    }

    private static int CountScore(int count) => count switch { >= 400 => 5, >= 250 => 4, >= 150 => 3, >= 80 => 2, >= 40 => 1, _ => 0 };

    /// <summary>
    /// What holds a page's rating down, to follow "The page image ...": its print in too few of the check's parts
    /// where that rates it lowest, else too few distinctive features.
    /// </summary>
    public static string Shortfall(TargetInfo info) =>
        PrintScore(info.PrintedParts) < Math.Min(CountScore(info.FeatureCount), SpreadScore(info.Spread))
            ? $"has its print in too few parts ({info.PrintedParts} of {TargetInfo.CheckedParts}, rated {info.Rating} of 5; the camera checks a page part by part)"
            : $"has too few distinctive features ({info.FeatureCount}, rated {info.Rating} of 5)";

    private static int PrintScore(int printed) =>
        printed < PagePrint.MinPrintedParts ? 0 : SpreadScore(printed / (double)TargetInfo.CheckedParts);

    private static int SpreadScore(double spread) => spread switch { >= 0.6 => 5, >= 0.45 => 4, >= 0.3 => 3, >= 0.2 => 2, >= 0.1 => 1, _ => 0 };
}
