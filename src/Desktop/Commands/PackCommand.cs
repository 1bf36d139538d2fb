/*
 * Checks the paths of a pack command line, hands them to BundlePacker and turns the outcome into a
 * report line and an exit status. The validators run while the line is parsed, so a bad path ends
 * as a usage error (2) before Pack is called. Faults met during packing are caught in Pack and end
 * with status 1.
 */
using System.CommandLine;

namespace PageLife.Desktop;

/// <summary>The "pack" command: builds an asset bundle from a folder of template files and what they use.</summary>
internal sealed class PackCommand
{
    private const string Notes = """
        Each NAME.template.json becomes the template NAME; every other file (pictures, fonts, models; hidden
        files, *.md and BUNDLE itself aside) goes in at its path in the folder. Every template is read first as
        the app reads it; the first fault stops the pack, naming the file, object and field. The same sources
        always give the same bytes.
        Exit status: 0 packed, 1 a fault in the sources, 2 usage error.
        """;

    private readonly Argument<string> source = new("SOURCE_DIR") { Description = "the folder of template files and what they use" };
    private readonly Option<string> bundle = new("--output", "-o")
    {
        Description = "the bundle file to write",
        HelpName = "BUNDLE",
        Required = true,
    };

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public PackCommand(CommandIo io)
    {
        Command = new CommandWithNotes("pack", "build an asset bundle from template files", Notes) { source, bundle };
        // Checked at parsing so that a missing folder counts as a usage error, not as a fault in
        // the sources.
        source.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } folder && !Directory.Exists(folder))
                r.AddError(File.Exists(folder)
                    ? $"{folder} is a file; pack reads a folder of NAME.template.json files and what they use"
                    : $"there is no source folder {folder}");
        });
        // Only an existing folder is refused; a path where nothing exists yet passes.
        bundle.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } path && Directory.Exists(path))
                r.AddError($"-o {path} is a folder; give the bundle's file name, e.g. {Path.Combine(path, "NAME.bundle")}");
        });
        Command.SetAction(r => Pack(r.GetRequiredValue(source), r.GetRequiredValue(bundle), io));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Runs "pagelife pack" with these arguments, writers and progress bar maker (tests).</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, Func<int, ProgressBar> progress) =>
        PagelifeCommandLine.Run(["pack", .. args], new CommandIo(output, errors) { Progress = progress });

    private static int Pack(string source, string bundle, CommandIo io)
    {
        try
        {
            // The returned bytes serve here only for the size in the report; this class writes no
            // bundle file itself.
            var bytes = BundlePacker.Pack(source, bundle, io.Progress);
            io.Output.WriteLine($"packed {source} into {bundle} ({bytes.Length} bytes)");
            return ExitStatus.Done;
        }
        catch (PackException e)
        {
            io.Errors.WriteLine($"pagelife pack: {e.Message}");
            return ExitStatus.FaultFound;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Faults of the file system get the same one-line report as faults in the sources.
            // Other exceptions leave the command, because PagelifeCommandLine.Run turns the
            // default exception handler off.
            io.Errors.WriteLine($"pagelife pack: {e.Message}");
            return ExitStatus.FaultFound;
        }
    }
}
