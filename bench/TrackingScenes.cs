using OpenCvSharp;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// A named sequence of the benchmark: a shot per frame at 30 frames a second, counted under a group (the condition it
/// measures); only those of <see cref="Full"/> run at 1920x1080 as well.
/// </summary>
internal sealed record TrackingScene(string Group, string Name, int Length, Func<int, ConditionShot> ShotAt, bool Still = false, bool Full = false)
{
    /// <summary>The kind of page a condition is measured on (empty for the other sequences).</summary>
    public string Kind { get; init; } = "";

    /// <summary>The desk and light it is rendered in.</summary>
    public SceneRoom Room { get; init; } = SceneRoom.Default;
}

/// <summary>
/// The benchmark's pages and sequences: every condition a webcam meets (tilt, a small page, blur, a fast move, noise,
/// dim light, all three, glare, a thumb, leaving and returning) on pages of four kinds (two of the demo book's, a
/// photograph, a page of text and a plain page), an open book's two pages, and the sequences that held before
/// (in-plane turn, distance, JPEG, changing light, a covering hand, two pages, a look-alike page, a still page).
/// </summary>
internal sealed class TrackingScenes : IDisposable
{
    /// <summary>
    /// Degrees. Filling takes it as the angle over the frame's height, with the page 1 wide and
    /// 1131/800 high: a share of 0.7 gives 1.414 / (0.7 * 2 * tan 30°) = 1.75 as distance.
    /// </summary>
    public const double Fov = 60;

    private const int Demo = 6;

    private readonly IReadOnlyList<TrackingScene>? sequences;

    /// <summary>Images, their target names and their folder; sequences other than the benchmark's own, if given.</summary>
    internal TrackingScenes(List<Mat> images, List<string?> names, string folder, IReadOnlyList<TrackingScene>? sequences = null)
    {
        Images = images;
        Names = names;
        Folder = folder;
        this.sequences = sequences;
    }

    /// <summary>Every image a shot may name; the look-alike is the last.</summary>
    public List<Mat> Images { get; }

    /// <summary>Each image's target name, null for the look-alike.</summary>
    public List<string?> Names { get; }

    /// <summary>A folder holding the target images, for the index.</summary>
    public string Folder { get; }

    private static int Photo => Demo;
    private static int Text => Demo + 1;
    // Two plain pages of one style: the first shares so much with the second that it is rated too low.
    private static int Plain => Demo + 2;
    private static int PlainToo => Demo + 3;
    private int LookAlike => Images.Count - 1;

    /// <summary>The demo book's pages and pages made for the benchmark, written to a fresh folder.</summary>
    public static TrackingScenes Make(string demoPages)
    {
        var folder = Directory.CreateTempSubdirectory("pagelife-bench-tracking-").FullName;
        var images = new List<Mat>();
        var names = new List<string?>();
        for (var n = 1; n <= Demo; n++)
        {
            var file = Path.Combine(demoPages, $"page-{n}.png");
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            images.Add(PageImages.Load(file));
            names.Add($"page-{n}");
        }
        foreach (var (name, image) in new[] { ("photo", MadePage.Photo(3)), ("text", MadePage.Text(4)), ("plain", MadePage.Plain(5)), ("plain-too", MadePage.Plain(8)) })
        {
            Cv2.ImWrite(Path.Combine(folder, name + ".png"), image);
            images.Add(image);
            names.Add(name);
        }
        images.Add(LookAlikePage.Make(7));
        names.Add(null);
        return new TrackingScenes(images, names, folder);
    }

    /// <summary>The conditions (each on the pages of every kind), then the book's spread, then what held before.</summary>
    public IReadOnlyList<TrackingScene> All()
    {
        if (sequences is not null)
            return sequences;
        var scenes = new List<TrackingScene>();
        var kinds = new[] { (1, "page-2"), (4, "page-5"), (Photo, "photo"), (Text, "text"), (PlainToo, "plain") };
        foreach (var condition in PageConditions.For(1131.0 / 800, Fov))
        {
            foreach (var (image, name) in kinds)
                scenes.Add(new TrackingScene(condition.Name, $"{condition.Name}, {name}", condition.Frames, t => OnImage(condition.ShotAt(t), image),
                    Full: condition.Name == PageConditions.Small)
                { Kind = name });
        }
        scenes.AddRange(Spread());
        scenes.AddRange(HeldBefore());
        return scenes;
    }

    public void Dispose()
    {
        foreach (var image in Images)
            image.Dispose();
        Directory.Delete(Folder, true);
    }

    private static ConditionShot OnImage(ConditionShot shot, int image) =>
        shot with { Pages = shot.Pages.Select(p => p with { Image = image }).ToList() };

    private static float Filling(double share) => PageConditions.Distance(share, 1131.0 / 800, Fov);

    private static ConditionShot One(int image, PagePlacement at, ViewEffects? effects = null) => new([new ShotPage(image, at)], effects ?? ViewEffects.Clean);

    // An open book: two pages side by side, the far one steeply turned away; and a second page laid beside one followed.
    private static IEnumerable<TrackingScene> Spread()
    {
        const string group = "an open book's two pages";
        yield return new(group, "spread, right page at 45°", 60, t => new([
            new(2, new(-0.55f, 0.02f * MathF.Sin(t / 9f), 2.6f, 20, 0, 2)),
            new(Photo, new(0.62f, 0.02f * MathF.Sin(t / 9f), 2.8f, 20, 44, -2))], ViewEffects.Clean));
        yield return new(group, "second page laid beside", 75, t =>
        {
            var first = new ShotPage(Text, new(-0.6f, 0, 2.8f, 15, 0, 3));
            return t < 15 ? new([first], ViewEffects.Clean) : new([first, new(5, new(0.62f, 0, 2.8f, 15, 35, -3))], ViewEffects.Clean);
        });
    }

    private IEnumerable<TrackingScene> HeldBefore()
    {
        yield return new("in-plane turn", "in-plane turn (page 2)", 120, t => One(1, new(0, 0, Filling(0.6), 20, 0, 360f * t / 120)));
        yield return new("distance 10-90%", "distance 10-90% (page 4)", 120, t => One(3, new(0, 0, Filling(0.1 + 0.8 * t / 119.0), 15, 0, 0)));
        yield return new("JPEG q20", "JPEG q20 (page 2)", 90, t => One(1, new(0.1f * MathF.Sin(t / 15f), 0.05f, Filling(0.6), 25, 0, 5), ViewEffects.Clean with { Jpeg = 20 }));
        yield return new("changing light", "changing light (page 3)", 90, t => One(2, new(0, 0, Filling(0.65), 20, 0, -5), ViewEffects.Clean with
        {
            Gain = 0.95 + 0.45 * Math.Sin(2 * Math.PI * t / 40),
            Offset = 25 * Math.Sin(2 * Math.PI * t / 27),
        }));
        yield return new("a hand over a third", "a hand over a third (page 4)", 90, t => One(3, new(0, 0, Filling(0.7), 15), ViewEffects.Clean with
        {
            Cover = new FrameBox(0.2 + 0.5 * t / 90.0, 0.25, 0.12, 0.7),
        }));
        yield return new("two pages", "two pages (2 and 6)", 90, t => new([
            new(1, new(-0.62f + 0.05f * MathF.Sin(t / 10f), 0, 2.9f, 20, 0, 4)),
            new(5, new(0.62f, 0.03f * MathF.Sin(t / 8f), 2.9f, 20, 0, -4))], ViewEffects.Clean));
        yield return new("not a target", "a look-alike page", 90, t => One(LookAlike, new(0.05f * MathF.Sin(t / 9f), 0, Filling(0.7), 20)));
        yield return new("still", "still (page 6)", 90, _ => One(5, new(0.01f, -0.02f, Filling(0.65), 25, 5, 3)), Still: true);
        yield return new("a page rated too low, clean", "a page rated too low, clean", 60, t => One(Plain, new(0.1f * MathF.Sin(t / 12f), 0, Filling(0.6), 20, 0, 4)));
    }
}
