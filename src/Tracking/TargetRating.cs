using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Compares the pages of a book with each other: a feature that nearly repeats on another page (a running title, a
/// shared frame) tells nothing about which page is seen, so only distinctive features are kept for recognition. The
/// rest gives each page's rating and the pages it could be taken for.
/// </summary>
internal static class TargetRating
{
    /// <summary>A page rated this or lower is warned about.</summary>
    public const int TooLow = 1;

    /// <summary>Descriptors this close (bits of 256) are the same feature.</summary>
    public const int SameFeatureDistance = 50;

    private const int SpreadGrid = 4;

    public static (PageTarget[] Pages, TargetInfo[] Infos) Rate(string[] names, List<string> files, ImageFeatures[] features, TrackerSettings settings)
    {
        var common = new bool[features.Length][];
        var shared = new List<(int Other, int Inliers)>[features.Length];
        for (var a = 0; a < features.Length; a++)
            (common[a], shared[a]) = CompareWithOthers(a, features, settings);
        var pages = new PageTarget[features.Length];
        var infos = new TargetInfo[features.Length];
        for (var a = 0; a < features.Length; a++)
        {
            var f = features[a];
            var keep = Enumerable.Range(0, f.Count).Where(i => !common[a][i]).ToArray();
            var points = keep.Select(i => f.Points[i]).ToArray();
            var descriptors = new Mat(keep.Length, ImageFeatures.DescriptorBytes, MatType.CV_8UC1);
            for (var r = 0; r < keep.Length; r++)
                for (var c = 0; c < ImageFeatures.DescriptorBytes; c++)
                    descriptors.Set(r, c, f.Descriptors[keep[r] * ImageFeatures.DescriptorBytes + c]);
            pages[a] = new PageTarget(names[a], files[a], f.Width, f.Height, points, descriptors, f.TrackPoints);
            var spread = Spread(points, f.Width, f.Height);
            var mistakable = new List<string>();
            foreach (var (other, inliers) in shared[a])
                if (inliers >= Math.Max(settings.MinInliers, 0.5 * keep.Length))
                    mistakable.Add(names[other]);
            var rating = Math.Min(CountScore(keep.Length), SpreadScore(spread));
            if (mistakable.Count > 0)
                rating = Math.Min(rating, 2);
            infos[a] = new TargetInfo(names[a], files[a], f.Width, f.Height, keep.Length, spread, rating, mistakable);
        }
        return (pages, infos);
    }

    /// <summary>Which features of a page repeat on some other page, and how many geometrically agreeing features it
    /// shares with each other page.</summary>
    private static (bool[] Common, List<(int Other, int Inliers)> SharedWith) CompareWithOthers(int a, ImageFeatures[] all, TrackerSettings settings)
    {
        var mine = all[a];
        var common = new bool[mine.Count];
        var sharedWith = new List<(int, int)>();
        if (mine.Count == 0)
            return (common, sharedWith);
        using var mineMat = ToMat(mine.Descriptors, mine.Count);
        for (var b = 0; b < all.Length; b++)
        {
            if (b == a || all[b].Count == 0)
                continue;
            using var otherMat = ToMat(all[b].Descriptors, all[b].Count);
            using var matcher = new BFMatcher(NormTypes.Hamming);
            var matches = matcher.Match(mineMat, otherMat);
            var close = matches.Where(m => m.Distance <= SameFeatureDistance).ToArray();
            foreach (var m in close)
                common[m.QueryIdx] = true;
            var fit = Homography.Fit(close.Select(m => mine.Points[m.QueryIdx]).ToArray(),
                close.Select(m => all[b].Points[m.TrainIdx]).ToArray(), 8, settings.MinInliers);
            if (fit is { } found)
                sharedWith.Add((b, found.Inliers.Count(x => x)));
        }
        return (common, sharedWith);
    }

    private static Mat ToMat(byte[] descriptors, int count)
    {
        var mat = new Mat(count, ImageFeatures.DescriptorBytes, MatType.CV_8UC1);
        mat.SetArray(descriptors);
        return mat;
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

    private static int SpreadScore(double spread) => spread switch { >= 0.6 => 5, >= 0.45 => 4, >= 0.3 => 3, >= 0.2 => 2, >= 0.1 => 1, _ => 0 };
}
