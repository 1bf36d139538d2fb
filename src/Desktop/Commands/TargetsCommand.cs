using System.Globalization;
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// The "targets" command: rates each page image of a folder for how reliably the camera will find it, names the pages
/// it could be taken for, and with --overlay draws each page's distinctive features for the author to look at.
/// </summary>
internal static class TargetsCommand
{
    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: pagelife targets DIR [--overlay OUT_DIR]

        Rates each page image of DIR (each file's stem is its page's name) for recognition by the camera: its
        distinctive features, how evenly they cover the page (spread, 0 to 1), a rating from 0 (cannot be found)
        to 5 (found easily) and the pages it could be mistaken for.
          --overlay OUT_DIR   writes NAME-features.png for each page: the page with its features drawn
        Exit status: 0 done, 1 a page image that cannot be read (named), 2 a usage error.
        """;

    /// <summary>Pages rated at or below this are too weak to be found reliably.</summary>
    public const int TooLow = 1;

    internal static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        var parsed = CommandArguments.Parse(args, ["--overlay"], [], out var problem);
        if (problem is null && parsed.Positional.Count != 1)
            problem = parsed.Positional.Count == 0 ? "a folder of page images (DIR) is needed" : $"one folder only (\"{parsed.Positional[1]}\" is one too many)";
        if (problem is null && parsed.Value("--overlay") is { Length: 0 })
            problem = "--overlay needs a folder";
        if (problem is not null)
        {
            errors.WriteLine($"pagelife targets: {problem}");
            errors.WriteLine(Usage);
            return 2;
        }
        try
        {
            using var index = AppCamera.BuildIndex(Path.GetFullPath(parsed.Positional[0]), new WriterLog(errors));
            Write(output, index.Targets);
            if (parsed.Value("--overlay") is { } folder)
                WriteOverlays(output, index, Path.GetFullPath(folder));
            return 0;
        }
        catch (Exception ex) when (ex is TargetImageException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"pagelife targets: {ex.Message}");
            return 1;
        }
    }

    /// <summary>One line per page: name, size, features, spread, rating and the pages it could be taken for.</summary>
    public static void Write(TextWriter output, IReadOnlyList<TargetInfo> targets)
    {
        var width = Math.Max(4, targets.Max(t => t.Name.Length));
        output.WriteLine($"{"page".PadRight(width)}  {"size",-9}  features  spread  rating  mistakable for");
        foreach (var t in targets)
        {
            var mistakable = t.MistakableFor.Count == 0 ? "-" : string.Join(", ", t.MistakableFor);
            var low = t.Rating <= TooLow ? "  (too low to be found reliably)" : "";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t.Name.PadRight(width)}  {$"{t.Width}x{t.Height}",-9}  {t.FeatureCount,8}  {t.Spread,6:0.00}  {Stars(t.Rating)}  {mistakable}{low}"));
        }
    }

    private static string Stars(int rating) => $"{new string('*', rating)}{new string('.', 5 - rating)} {rating}";

    private static void WriteOverlays(TextWriter output, TargetIndex index, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var t in index.Targets)
        {
            using var picture = Cv2.ImRead(t.Path, ImreadModes.Color);
            if (picture.Empty())
                throw new TargetImageException($"The page image {t.Path} cannot be read.");
            FeatureOverlay.Draw(picture, index, t.Name);
            var path = Path.Combine(folder, $"{t.Name}-features.png");
            if (!Cv2.ImWrite(path, picture))
                throw new IOException($"The overlay picture {path} cannot be written.");
            output.WriteLine($"overlay: {path}");
        }
    }
}
