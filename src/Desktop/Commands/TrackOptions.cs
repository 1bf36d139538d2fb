namespace PageLife.Desktop;

/// <summary>The options of "track": the page images, the input, and what to write.</summary>
internal sealed record TrackOptions(string Targets, string Input, bool Json, string? Overlay)
{
    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: pagelife track TARGETS --input SOURCE [--json] [--overlay OUT.mp4]

        Finds and follows the pages of TARGETS (a folder of page images; each file's stem is its page's name) in
        SOURCE (a video file, or a folder of frames read in name order), every frame in order, as the app does.
          --json            one line per input frame, in order:
                            {"frame": i, "ms": <this frame's processing time>, "targets": [{"name": "<stem>",
                            "corners": [[x,y],[x,y],[x,y],[x,y]]}]} with the page image's top-left, top-right,
                            bottom-right and bottom-left corners in the frame's pixels; a page not tracked is absent.
                            Without it: a short summary, with a progress bar while it runs.
          --overlay OUT.mp4 writes the input with each tracked page's outline and name drawn
        Exit status: 0 done, 1 an input or page image that cannot be read (named), 2 a usage error.
        """;

    /// <summary>Reads the arguments; null with a problem for a usage error, or null with no problem for --help.</summary>
    public static TrackOptions? Parse(string[] args, out string? problem)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            problem = null;
            return null;
        }
        var parsed = CommandArguments.Parse(args, ["--input", "--overlay"], ["--json"], out problem);
        if (problem is not null)
            return null;
        if (parsed.Positional.Count != 1)
        {
            problem = parsed.Positional.Count == 0 ? "a folder of page images (TARGETS) is needed" : $"one TARGETS folder only (\"{parsed.Positional[1]}\" is one too many)";
            return null;
        }
        if (parsed.Value("--input") is not { Length: > 0 } input)
        {
            problem = "--input SOURCE is needed (a video file or a folder of frames)";
            return null;
        }
        if (parsed.Value("--overlay") is { Length: 0 })
        {
            problem = "--overlay needs a file name";
            return null;
        }
        return new TrackOptions(parsed.Positional[0], input, parsed.Has("--json"), parsed.Value("--overlay"));
    }
}
