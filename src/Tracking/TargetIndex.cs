using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Tracking;

/// <summary>
/// The pages a tracker can recognise, built from a folder of page images (each file's stem is its target's name).
/// Features are cached on disk by image content, so building the same book again is quick.
/// </summary>
public sealed class TargetIndex : IDisposable
{
    /// <summary>File name endings taken as page images.</summary>
    public static readonly IReadOnlyList<string> ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff"];

    /// <summary>Pages an index is meant to hold; more still work, but recognition is measured up to this.</summary>
    public const int MaxTargets = 100;

    private readonly PageTarget[] pages;

    /// <summary>Page images are kept for tracking at most this many pixels on their longer side.</summary>
    private const int TemplateSize = 1024;

    private TargetIndex(PageTarget[] pages, IReadOnlyList<TargetInfo> targets, int fromCache, bool comparedFromCache, int seed)
    {
        ComparedFromCache = comparedFromCache;
        this.pages = pages;
        Targets = targets;
        FromCache = fromCache;
        Candidates = new CandidateIndex(pages, seed);
    }

    /// <summary>Every page, in file name order.</summary>
    public IReadOnlyList<TargetInfo> Targets { get; }

    /// <summary>How many pages' features came from the disk cache in this build.</summary>
    public int FromCache { get; }

    /// <summary>Whether the comparison of the pages with each other came from the disk cache.</summary>
    internal bool ComparedFromCache { get; }

    internal IReadOnlyList<PageTarget> Pages => pages;

    internal CandidateIndex Candidates { get; }

    /// <summary>
    /// Indexes every page image of a folder. An image that cannot be read stops the build with an error naming it;
    /// one with too few distinctive features to be found reliably is reported through <paramref name="warn"/>.
    /// <paramref name="progress"/> hears (pages done, pages in all) as features are found; comparing the pages comes
    /// after the last; <paramref name="debug"/> hears why a cached entry was not used or could not be written.
    /// </summary>
    public static TargetIndex Build(string folder, TrackerSettings? settings = null, string? cacheFolder = null, Action<string>? warn = null,
        Action<int, int>? progress = null, Action<string>? debug = null)
    {
        settings ??= TrackerSettings.Default;
        warn ??= _ => { };
        if (!Directory.Exists(folder))
            throw new TargetImageException($"The page image folder {folder} does not exist.");
        var files = Directory.EnumerateFiles(folder)
            .Where(f => ImageExtensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
            throw new TargetImageException($"The folder {folder} holds no page images ({string.Join(", ", ImageExtensions)}).");
        var duplicate = files.GroupBy(f => System.IO.Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new TargetImageException($"Two page images share the name {duplicate.Key}: {string.Join(" and ", duplicate)}.");
        if (files.Count > MaxTargets)
            warn($"{folder} holds {files.Count} page images; recognition is made for up to {MaxTargets}, so it may be slower or less sure.");

        var cache = new FeatureCache(cacheFolder ?? FeatureCache.DefaultFolder(), debug);
        var features = new ImageFeatures[files.Count];
        var templates = new Mat[files.Count];
        var templateScales = new double[files.Count];
        var keys = new string[files.Count];
        // Pages are read a few at a time, and decoded only while what the decodes hold fits the shared gate; the first
        // unreadable one in name order is the one reported.
        var failures = new TargetImageException?[files.Count];
        var done = 0;
        var cached = new bool[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 4) }, i =>
        {
            try
            {
                var image = PageImage.Read(files[i]);
                using var pass = MemoryGate.LargeDecodes.Enter(image.DecodeBytes);
                using var grey = image.Decode(ImreadModes.Grayscale);
                var key = keys[i] = FeatureCache.KeyOf(image.Bytes, settings);
                var known = cache.TryLoad(key, grey.Width, grey.Height, settings);
                cached[i] = known is not null;
                if (cached[i])
                {
                    features[i] = known!;
                }
                else
                {
                    features[i] = ImageFeatures.Compute(grey, settings);
                    cache.TrySave(key, features[i]);
                }
                templateScales[i] = Math.Min(1.0, TemplateSize / (double)Math.Max(grey.Width, grey.Height));
                templates[i] = new Mat();
                Cv2.Resize(grey, templates[i], new Size(), templateScales[i], templateScales[i], InterpolationFlags.Area);
            }
            catch (TargetImageException e)
            {
                failures[i] = e;
            }
            catch (OpenCVException e)
            {
                failures[i] = new TargetImageException($"The page image {files[i]} cannot be indexed: {e.Message}");
            }
            var count = Interlocked.Increment(ref done);
            if (progress is not null)
                lock (failures)
                    progress(count, files.Count);
        });
        if (failures.FirstOrDefault(f => f is not null) is { } failure)
        {
            foreach (var template in templates)
                template?.Dispose();
            throw failure;
        }
        var fromCache = cached.Count(c => c);
        var names = files.Select(f => System.IO.Path.GetFileNameWithoutExtension(f)).ToArray();
        var comparisonKey = FeatureCache.ComparisonKeyOf(keys, settings);
        var comparison = cache.TryLoadComparison(comparisonKey, features);
        var compared = comparison is not null;
        if (comparison is null)
        {
            comparison = TargetRating.Compare(features, settings);
            cache.TrySaveComparison(comparisonKey, comparison);
        }
        var rated = TargetRating.Rate(names, files, features, templates, templateScales, comparison, settings);
        foreach (var info in rated.Infos.Where(t => t.IsTooLow))
            warn($"The page image {info.Path} {TargetRating.Shortfall(info)} to be found reliably"
                + (info.MistakableFor.Count > 0 ? $": it is too like {string.Join(", ", info.MistakableFor)} to be told apart." : "."));
        return new TargetIndex(rated.Pages, rated.Infos, fromCache, compared, settings.Seed);
    }

    /// <summary>The indexed page of a name, or null.</summary>
    internal PageTarget? Find(string name) => pages.FirstOrDefault(p => p.Name == name);

    public void Dispose()
    {
        foreach (var page in pages)
            page.Dispose();
    }
}
