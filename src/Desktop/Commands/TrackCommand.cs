/*
 * Runs the page tracker over a video or a folder of frames, printing a JSON line per frame or a
 * summary at the end. Track opens the index, source and tracker in turn, then takes each frame
 * through one loop: process, count, print, draw. The tracker, the report and the overlay writer
 * live across frames, while each frame is released before the next is read. The overlay writer is
 * made on the first drawn frame and closed when the loop ends, even by an exception.
 */
using System.CommandLine;
using System.Diagnostics;
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>The "track" command: follows the pages of a folder of page images through a video or a folder of frames.</summary>
internal sealed class TrackCommand
{
    private const string Notes = """
        Finds and follows the pages of TARGETS (a folder of page images; each file's stem is its page's name) in
        SOURCE, every frame in order as the app's tracker does, with detection scheduled by frame count, so two
        runs give the same pages.
        With --json: one line per input frame, in order:
          {"frame": i, "ms": <this frame's processing time>, "targets": [{"name": "<stem>", "corners": [[x,y],[x,y],[x,y],[x,y]]}]}
        with the page image's top-left, top-right, bottom-right and bottom-left corners in the frame's pixels; a
        page not tracked in a frame is absent. Without it: a short summary, with a progress bar while it runs: the
        processing time a frame, and the CPU the whole process spent a frame (reading and decoding the input,
        tracking, every thread), which is what a frame costs the machine.
        Exit status: 0 done, 1 an input or page image that cannot be read (named), 2 a usage error.
        """;

    private readonly Argument<string> targets = new("TARGETS") { Description = "the folder of page images" };
    private readonly Option<string> input = new("--input")
    {
        Description = "a video file, or a folder of frames read in name order",
        HelpName = "SOURCE",
        Required = true,
        CustomParser = r => OptionValues.Value(r),
    };
    private readonly Option<bool> json = new("--json") { Description = "one JSON line per frame instead of the summary" };
    private readonly Option<string?> overlay = new("--overlay")
    {
        Description = "write the input with each tracked page's outline and name drawn to this video file",
        HelpName = "OUT.mp4",
        CustomParser = r => OptionValues.Value(r) is { Length: > 0 } path ? Path.GetFullPath(path) : null,
    };

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public TrackCommand(CommandIo io)
    {
        Command = new CommandWithNotes("track", "follow the pages of a folder of page images through a video or frames", Notes)
        {
            targets, input, json, overlay,
        };
        OptionValues.MustBeFolder(targets, "the folder of page images", "track");
        Command.SetAction(r => Track(new TrackOptions(r.GetRequiredValue(targets), r.GetRequiredValue(input), r.GetValue(json), r.GetValue(overlay)), io,
            WriterLog.For(io.Errors, r)));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Runs "pagelife track" with these arguments and writers (tests).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        PagelifeCommandLine.Run(["track", .. args], new CommandIo(output, errors) { Progress = _ => new ProgressBar(errors, 0, false) });

    /// <summary>Runs a parsed command; the exit status.</summary>
    internal static int Track(TrackOptions options, CommandIo io, WriterLog? log = null)
    {
        var (output, errors) = (io.Output, io.Errors);
        try
        {
            OpenCvThreads.Apply();
            using var index = AppCamera.BuildIndex(Path.GetFullPath(options.Targets), log ?? new WriterLog(errors));
            using var source = TrackInput.Open(Path.GetFullPath(options.Input));
            // Disposal runs in reverse order of declaration, so the tracker goes before the index
            // it was built on.
            using var tracker = new PageTracker(index);
            var report = new TrackReport(index.Targets.Select(t => t.Name));
            // JSON mode has no bar, hence the null-conditional calls below. Count may be off for a
            // video, so the loop ends when the frames run out and not at this number.
            var bar = options.Json ? null : io.Progress(source.Count);
            VideoWriter? written = null;
            // Read after the index is built, so that building it is not charged to the frames.
            var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            try
            {
                var i = 0;
                foreach (var frame in source.Frames())
                {
                    using (frame)
                    {
                        bar?.Show($"frame {i}");
                        // The clock covers Process alone: the frame has already been read, and
                        // drawing comes later. The process CPU time, in contrast, takes in reading
                        // and drawing too.
                        var clock = Stopwatch.StartNew();
                        var pages = tracker.Process(frame);
                        var ms = clock.Elapsed.TotalMilliseconds;
                        report.Add(i, ms, pages);
                        if (options.Json)
                            output.WriteLine(TrackLine.Json(i, ms, pages));
                        if (options.Overlay is { } path)
                            Overlay(ref written, path, source.FrameRate, frame, pages);
                        bar?.Step();
                        i++;
                    }
                }
            }
            finally
            {
                // Runs also when a frame cannot be read, so the bar is finished and the overlay
                // file closed before the handler below writes its error line.
                bar?.Finish();
                written?.Dispose();
            }
            // Must be set before report.Write, which divides it by the frame count: 3 s over 100
            // frames is 30 ms a frame.
            report.ProcessCpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
            // With --json the overlay line is left out as well, so the output holds JSON lines
            // alone.
            if (!options.Json)
            {
                report.Write(output, source.Path);
                if (options.Overlay is { } path)
                    output.WriteLine($"overlay: {path}");
            }
            return ExitStatus.Done;
        }
        catch (Exception ex) when (ex is TargetImageException or CameraUnavailableException or IOException or UnauthorizedAccessException)
        {
            // JSON lines already written stay on the output, so the exit status is what tells a
            // broken run from a full one. Exceptions the filter does not name go on to the caller.
            errors.WriteLine($"pagelife track: {ex.Message}");
            return ExitStatus.FaultFound;
        }
    }

    private static void Overlay(ref VideoWriter? writer, string path, double frameRate, Mat frame, IReadOnlyList<TrackedPage> pages)
    {
        // The writer needs a frame size, which is known once the first frame arrives; an input
        // that fails before that creates no file.
        if (writer is null)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Assigned through the ref parameter before the check, so the caller's finally block
            // disposes it even when opening failed. Using the source's rate keeps the playing
            // speed: 90 pictures at 30 a second make 3 seconds.
            writer = new VideoWriter(full, FourCC.FromFourChars('m', 'p', '4', 'v'), frameRate, frame.Size());
            if (!writer.IsOpened())
                throw new IOException($"The overlay video {full} cannot be written.");
        }
        // The outlines go on a copy, so the caller's frame stays unmarked.
        using var drawn = frame.Clone();
        FeatureOverlay.DrawTracked(drawn, pages);
        writer.Write(drawn);
    }
}
