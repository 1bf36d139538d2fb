using System.Diagnostics;
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>The "track" command: follows the pages of a folder of page images through a video or a folder of frames.</summary>
internal static class TrackCommand
{
    internal static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var options = TrackOptions.Parse(args, out var problem);
        if (options is null)
        {
            if (problem is null)
            {
                output.WriteLine(TrackOptions.Usage);
                return 0;
            }
            errors.WriteLine($"pagelife track: {problem}");
            errors.WriteLine(TrackOptions.Usage);
            return 2;
        }
        return Run(options, output, errors, ProgressBar.OnStandardError);
    }

    /// <summary>Runs a parsed command; the exit status.</summary>
    internal static int Run(TrackOptions options, TextWriter output, TextWriter errors, Func<int, ProgressBar> progress)
    {
        try
        {
            using var index = AppCamera.BuildIndex(Path.GetFullPath(options.Targets), new WriterLog(errors));
            using var input = TrackInput.Open(Path.GetFullPath(options.Input));
            using var tracker = new PageTracker(index);
            var report = new TrackReport(index.Targets.Select(t => t.Name));
            var bar = options.Json ? null : progress(input.Count);
            VideoWriter? overlay = null;
            try
            {
                var i = 0;
                foreach (var frame in input.Frames())
                {
                    using (frame)
                    {
                        bar?.Show($"frame {i}");
                        var clock = Stopwatch.StartNew();
                        var pages = tracker.Process(frame);
                        var ms = clock.Elapsed.TotalMilliseconds;
                        report.Add(i, ms, pages);
                        if (options.Json)
                            output.WriteLine(TrackLine.Json(i, ms, pages));
                        if (options.Overlay is { } path)
                            Overlay(ref overlay, path, input.FrameRate, frame, pages);
                        bar?.Step();
                        i++;
                    }
                }
            }
            finally
            {
                bar?.Finish();
                overlay?.Dispose();
            }
            if (!options.Json)
                report.Write(output, input.Path);
            if (options.Overlay is { } written && !options.Json)
                output.WriteLine($"overlay: {Path.GetFullPath(written)}");
            return 0;
        }
        catch (Exception ex) when (ex is TargetImageException or CameraUnavailableException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"pagelife track: {ex.Message}");
            return 1;
        }
    }

    private static void Overlay(ref VideoWriter? writer, string path, double frameRate, Mat frame, IReadOnlyList<TrackedPage> pages)
    {
        if (writer is null)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            writer = new VideoWriter(full, FourCC.MP4V, frameRate, frame.Size());
            if (!writer.IsOpened())
                throw new IOException($"The overlay video {full} cannot be written.");
        }
        using var drawn = frame.Clone();
        FeatureOverlay.DrawTracked(drawn, pages);
        writer.Write(drawn);
    }
}
