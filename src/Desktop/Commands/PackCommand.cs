namespace PageLife.Desktop;

/// <summary>The "pack" command: builds an asset bundle from a folder of template files and what they use.</summary>
internal static class PackCommand
{
    private const string Help = """
        usage: pagelife pack SOURCE_DIR -o BUNDLE

        Packs SOURCE_DIR into an asset bundle: each NAME.template.json becomes the template NAME, every
        other file (pictures, fonts, models; hidden files, *.md and BUNDLE itself aside) goes in at its path in
        the folder.
        Every template is read first as the app reads it; the first fault stops the pack, naming the file,
        object and field. The same sources always give the same bytes.
        Exit status: 0 packed, 1 a fault in the sources, 2 usage error.
        """;

    internal static int Run(string[] args) => Run(args, Console.Out, Console.Error, ProgressBar.OnStandardError);

    /// <summary>Runs the command with the given writers and progress bar maker.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, Func<int, ProgressBar> progress)
    {
        var parsed = CommandArguments.Parse(args, ["-o", "--output"], ["--help", "-h"], out var problem);
        if (parsed.Has("--help") || parsed.Has("-h"))
        {
            output.WriteLine(Help);
            return 0;
        }
        var bundle = parsed.Value("-o") ?? parsed.Value("--output");
        if (problem is null && parsed.Positional.Count != 1)
            problem = parsed.Positional.Count == 0 ? "pack needs a source folder" : "pack takes one source folder";
        if (problem is null && bundle is null)
            problem = "pack needs -o BUNDLE, the file to write";
        if (problem is null && !Directory.Exists(parsed.Positional[0]))
            problem = $"there is no source folder {parsed.Positional[0]}";
        if (problem is not null)
        {
            errors.WriteLine($"pagelife pack: {problem}");
            errors.WriteLine(Help);
            return 2;
        }
        var source = parsed.Positional[0];
        try
        {
            var bytes = BundlePacker.Pack(source, bundle!, progress);
            output.WriteLine($"packed {source} into {bundle} ({bytes.Length} bytes)");
            return 0;
        }
        catch (PackException e)
        {
            errors.WriteLine($"pagelife pack: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"pagelife pack: {e.Message}");
            return 1;
        }
    }
}
