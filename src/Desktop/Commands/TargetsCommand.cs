using System.CommandLine;
using System.Globalization;
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// The "targets" command: rates each page image of a folder for how reliably the camera will find it, names the pages
/// it could be taken for, and with --overlay draws each page's distinctive features for the author to look at.
/// </summary>
internal sealed class TargetsCommand
{
    private const string Notes = """
        Rates each page image of DIR (each file's stem is its page's name) for recognition by the camera: its
        distinctive features, how evenly they cover the page (spread, 0 to 1), a rating from 0 (cannot be found)
        to 5 (found easily) and the pages it could be mistaken for.
        Exit status: 0 done, 1 a page image that cannot be read (named), 2 a usage error.
        """;

    private readonly Argument<string> folder = new("DIR") { Description = "the folder of page images" };
    private readonly Option<string?> overlay = new("--overlay")
    {
        Description = "write NAME-features.png for each page into this folder: the page with its features drawn",
        HelpName = "OUT_DIR",
        CustomParser = r => OptionValues.Value(r) is { Length: > 0 } path ? Path.GetFullPath(path) : null,
    };

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public TargetsCommand(CommandIo io)
    {
        Command = new CommandWithNotes("targets", "rate each page image for how reliably the camera finds it", Notes) { folder, overlay };
        OptionValues.MustBeFolder(folder, "the folder of page images", "targets");
        Command.SetAction(r => Rate(r.GetRequiredValue(folder), r.GetValue(overlay), io));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Runs "pagelife targets" with these arguments and writers (tests).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        PagelifeCommandLine.Run(["targets", .. args], new CommandIo(output, errors));

    private static int Rate(string pages, string? overlays, CommandIo io)
    {
        try
        {
            OpenCvThreads.Apply();
            using var index = AppCamera.BuildIndex(Path.GetFullPath(pages), new WriterLog(io.Errors));
            Write(io.Output, index.Targets);
            if (overlays is not null)
                WriteOverlays(io.Output, index, overlays);
            return ExitStatus.Done;
        }
        catch (Exception ex) when (ex is TargetImageException or IOException or UnauthorizedAccessException)
        {
            io.Errors.WriteLine($"pagelife targets: {ex.Message}");
            return ExitStatus.FaultFound;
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
            var low = t.IsTooLow ? "  (too low to be found reliably)" : "";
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
            using var picture = PageImage.Read(t.Path).Decode(ImreadModes.Color);
            FeatureOverlay.Draw(picture, index, t.Name);
            var path = Path.Combine(folder, $"{t.Name}-features.png");
            if (!Cv2.ImWrite(path, picture))
                throw new IOException($"The overlay picture {path} cannot be written.");
            output.WriteLine($"overlay: {path}");
        }
    }
}
