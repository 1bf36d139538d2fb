using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Rates every page of an index by trying it under each condition (<see cref="PageTrial"/>), the pages and conditions
/// tried side by side, and names the pages that are twins: the same picture, nearly the same, or sharing more with
/// each other than either has of its own.
/// </summary>
public static class BookRating
{
    // Page images are tried at no more than this on their longer side: a 640x480 frame never shows more of them.
    private const int TrialImageSize = 1280;

    // Pages whose small grey pictures, each less its mean (light does not tell pages apart), differ by less than this
    // (grey levels, on average) look the same to a camera, unless that is much of what the pictures show at all: thin
    // print on an even ground averages away in a small picture, though a camera tells such pages apart.
    private const double NearlySame = 6;
    private const double OwnDetailShare = 0.25;
    private const int ThumbSize = 48;

    /// <summary>
    /// The rating of each page, in the index's order, and the twins; <paramref name="progress"/> hears (trials done,
    /// trials in all). A page image that cannot be read again throws <see cref="TargetImageException"/>.
    /// </summary>
    public static (IReadOnlyList<PageRating> Pages, IReadOnlyList<PageTwins> Twins) Rate(TargetIndex index, Action<int, int>? progress = null)
    {
        var targets = index.Targets;
        var images = targets.Select(t => Load(t.Path)).ToArray();
        try
        {
            var conditions = images.Select(i => PageConditions.For(i.Height / (double)i.Width, PageTrial.FieldOfView)).ToArray();
            var perPage = conditions[0].Count;
            var scores = new ConditionScore[targets.Count, perPage];
            var done = 0;
            var all = targets.Count * perPage;
            Parallel.For(0, all, job =>
            {
                var (page, condition) = (job / perPage, job % perPage);
                scores[page, condition] = PageTrial.Run(index, page, images[page], conditions[page][condition], 100 + condition);
                var count = Interlocked.Increment(ref done);
                if (progress is not null)
                    lock (scores)
                        progress(count, all);
            });
            var ratings = targets.Select((t, p) =>
            {
                var own = Enumerable.Range(0, perPage).Select(c => scores[p, c]).ToList();
                return new PageRating(t.Name, own, PageTrial.RatingOf(own));
            }).ToList();
            return (ratings, Twins(targets, images));
        }
        finally
        {
            foreach (var image in images)
                image.Dispose();
        }
    }

    internal static Mat Load(string path)
    {
        using var image = PageImage.Read(path).Decode(ImreadModes.Color);
        var scale = Math.Min(1.0, TrialImageSize / (double)Math.Max(image.Width, image.Height));
        var shown = new Mat();
        Cv2.Resize(image, shown, new Size(), scale, scale, InterpolationFlags.Area);
        return shown;
    }

    /// <summary>The pairs of pages that are twins, from their images (BGR, in the targets' order).</summary>
    internal static List<PageTwins> Twins(IReadOnlyList<TargetInfo> targets, IReadOnlyList<Mat> images)
    {
        var thumbs = images.Select(Thumb).ToArray();
        try
        {
            var twins = new List<PageTwins>();
            for (var a = 0; a < targets.Count; a++)
                for (var b = a + 1; b < targets.Count; b++)
                {
                    var identical = Identical(images[a], images[b]);
                    var mistakable = targets[a].MistakableFor.Contains(targets[b].Name) && targets[b].MistakableFor.Contains(targets[a].Name);
                    if (identical || mistakable || Alike(images[a], images[b], thumbs[a], thumbs[b]))
                        twins.Add(new PageTwins(targets[a].Name, targets[b].Name, identical));
                }
            return twins;
        }
        finally
        {
            foreach (var thumb in thumbs)
                thumb.Dispose();
        }
    }

    private static bool Identical(Mat a, Mat b) => a.Size() == b.Size() && Cv2.Norm(a, b, NormTypes.INF) == 0;

    private static bool Alike(Mat a, Mat b, Mat thumbA, Mat thumbB)
    {
        var (aspectA, aspectB) = (a.Height / (double)a.Width, b.Height / (double)b.Width);
        if (Math.Abs(aspectA - aspectB) > 0.03 * aspectA)
            return false;
        using var centredA = Centred(thumbA);
        using var centredB = Centred(thumbB);
        using var difference = new Mat();
        Cv2.Absdiff(centredA, centredB, difference);
        var apart = Cv2.Mean(difference).Val0;
        return apart < NearlySame && apart <= OwnDetailShare * Math.Min(Detail(centredA), Detail(centredB));
    }

    private static Mat Centred(Mat thumb)
    {
        var centred = new Mat();
        thumb.ConvertTo(centred, MatType.CV_32F, 1, -Cv2.Mean(thumb).Val0);
        return centred;
    }

    // How far a centred picture's grey levels lie from their mean, on average.
    private static double Detail(Mat centred)
    {
        using var offset = Cv2.Abs(centred).ToMat();
        return Cv2.Mean(offset).Val0;
    }

    private static Mat Thumb(Mat image)
    {
        using var grey = new Mat();
        Cv2.CvtColor(image, grey, ColorConversionCodes.BGR2GRAY);
        var thumb = new Mat();
        Cv2.Resize(grey, thumb, new Size(ThumbSize, ThumbSize), 0, 0, InterpolationFlags.Area);
        return thumb;
    }
}
