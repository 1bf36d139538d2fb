/*
 * Builds an index from a folder of page images, rates the pages in it, prints the table and, when
 * --overlay names a folder, writes a picture of each page with its features drawn. The constructor
 * ties the parsed arguments to Rate, which holds the whole sequence: index, rating, report,
 * overlays. These steps share the one index, which lives until Rate returns. Failures to read or
 * write become a line on the error writer and an exit status.
 */
using System.CommandLine;
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// The "targets" command: rates each page image of a folder by how often the camera finds it under the conditions of a
/// reader's desk, names the conditions each fails and the pages that are twins, and with --overlay draws each page's
/// distinctive features for the author to look at.
/// </summary>
internal sealed class TargetsCommand
{
    private const string Notes = """
        Rates each page image of DIR (each file's stem is its page's name) by trying it as a reader's webcam
        would see it: each page is rendered at 640x480 under each of these conditions - tilted to 60°, small (1/5
        of the frame's height), out of focus, a fast move with motion blur, noise, dim light, blur with noise and
        dim light, glare, a thumb over it, and leaving the frame and coming back - and followed by the app's
        tracker over the whole book. "found" is how often the page was found where it is (every corner within
        5 px), each condition counted alike; the rating runs from 0 (never found) to 5 (found under every
        condition), held down by each condition the page fails (found in less than 90% of its frames), which are
        named below the table with their figures. Pages so alike that the camera may not tell them apart (the
        same picture, nearly the same, or sharing more with each other than either has of its own) are named as
        twins, with what happens to each. Also shown: each page's distinctive features and how evenly they cover
        it (spread, 0 to 1), and the pages it could be mistaken for. The same pages always give the same figures.
        Exit status: 0 done, 1 a page image that cannot be read (named), 2 a usage error.
        """;

    private readonly Argument<string> folder = new("DIR") { Description = "the folder of page images" };
    /// <summary>
    /// A missing or empty value gives null, on which Rate skips the overlays. Another path is made
    /// absolute while parsing, so later code does not depend on the working directory.
    /// </summary>
    private readonly Option<string?> overlay = new("--overlay")
    {
        Description = "write NAME-features.png for each page into this folder: the page with its features drawn",
        HelpName = "OUT_DIR",
        CustomParser = r => OptionValues.Value(r) is { Length: > 0 } path ? Path.GetFullPath(path) : null,
    };

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public TargetsCommand(CommandIo io)
    {
        // The action below looks values up by these same objects, so an option must be both added
        // here and read there to have an effect.
        Command = new CommandWithNotes("targets", "rate each page image for how reliably the camera finds it", Notes) { folder, overlay };
        OptionValues.MustBeFolder(folder, "the folder of page images", "targets");
        Command.SetAction(r => Rate(r.GetRequiredValue(folder), r.GetValue(overlay), io, WriterLog.For(io.Errors, r)));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Runs "pagelife targets" with these arguments and writers (tests).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        PagelifeCommandLine.Run(["targets", .. args], new CommandIo(output, errors));

    private static int Rate(string pages, string? overlays, CommandIo io, WriterLog log)
    {
        try
        {
            OpenCvThreads.Apply();
            using var index = AppCamera.BuildIndex(Path.GetFullPath(pages), log);
            // The total is pages times conditions: 12 pages under 10 conditions would make 120
            // steps. The callback below adds one step per call, so the bar fills exactly when the
            // rating reports once per page and condition.
            var bar = io.Progress(index.Targets.Count * PageConditions.For(1).Count);
            var (ratings, twins) = BookRating.Rate(index, (done, _) =>
            {
                bar.Step();
                bar.Show("trying the pages under each condition");
            });
            bar.Finish();
            // The report goes out before the overlays, so a picture that cannot be written still
            // leaves the full table on the output, though the exit status is then FaultFound.
            TargetsReport.Write(io.Output, index.Targets, ratings, twins);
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

    private static void WriteOverlays(TextWriter output, TargetIndex index, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var t in index.Targets)
        {
            // The page's file is read again here, so it must still exist after the rating. The
            // drawing goes on this decoded copy.
            using var picture = PageImage.Read(t.Path).Decode(ImreadModes.Color);
            FeatureOverlay.Draw(picture, index, t.Name);
            var path = Path.Combine(folder, $"{t.Name}-features.png");
            // ImWrite can report failure by returning false, so that is turned into an exception,
            // which Rate's handler prints. Overlays written earlier stay on disk.
            if (!Cv2.ImWrite(path, picture))
                throw new IOException($"The overlay picture {path} cannot be written.");
            output.WriteLine($"overlay: {path}");
        }
    }
}
