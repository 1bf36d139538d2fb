using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace PageLife.Desktop;

/// <summary>
/// The one grammar of the pagelife command: its commands, each in a file of its own, share the option syntax
/// (`--x v` and `--x=v`), --help, --version, "pagelife help COMMAND" and shell completion. A command line that does
/// not fit exits with status 2, naming the fault and the nearest option when a name was misspelt.
/// </summary>
internal static class PagelifeCommandLine
{
    /// <summary>The command a bare `pagelife` runs.</summary>
    public const string DefaultCommand = "run";

    /// <summary>Parses and runs a command line; the exit status.</summary>
    public static int Run(IReadOnlyList<string> args, CommandIo io) => Run(Create(io), args, io);

    /// <summary>Every command of pagelife, writing to <paramref name="io"/>.</summary>
    public static RootCommand Create(CommandIo io) => Root(
        new RunCommand(io).Command,
        new PackCommand(io).Command,
        new ServeCommand(io).Command,
        new CheckCommand(io).Command,
        new TryPageCommand(io).Command,
        new TrackCommand(io).Command,
        new TargetsCommand(io).Command,
        new CamerasCommand(io).Command,
        CompletionCommand.Create(io));

    /// <summary>A root over the given commands, with help on each and the help command.</summary>
    public static RootCommand Root(params Command[] commands)
    {
        var root = new RootCommand("PageLife brings printed pages to life: a camera finds the page, the page shows its content.");
        foreach (var command in commands)
            root.Subcommands.Add(command);
        OptionValues.RefuseOptionsAsValues(commands);
        root.Subcommands.Add(HelpCommand.Create(root));
        LogSettings.AddOptions(root);
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new HelpWithNotes((HelpAction)help.Action!);
        // Only "pagelife --help" and the like reach the root itself; a bare "pagelife" runs the default command.
        root.SetAction(r => root.Parse(["--help"]).Invoke(r.InvocationConfiguration));
        return root;
    }

    /// <summary>
    /// Parses a command line against a root; one with no command ("pagelife", "pagelife --size 800x450") runs the
    /// default command, and only help and version are the root's own.
    /// </summary>
    public static ParseResult Parse(RootCommand root, IReadOnlyList<string> args) =>
        root.Parse(NamesNoCommand(root, args) ? [DefaultCommand, .. args] : args);

    private static bool NamesNoCommand(RootCommand root, IReadOnlyList<string> args) =>
        args.Count == 0 || args[0].StartsWith('-') && !RootOwn.Contains(args[0])
            && !args.Any(a => root.Subcommands.Any(c => c.Name == a));

    private static readonly string[] RootOwn = ["-h", "-?", "--help", "--version"];

    /// <summary>Parses and runs a command line against a root; the exit status.</summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args, CommandIo io)
    {
        var result = Parse(root, args);
        if (result.Action is ParseErrorAction)
            return UsageError(result, io.Errors);
        return result.Invoke(new InvocationConfiguration { Output = io.Output, Error = io.Errors, EnableDefaultExceptionHandler = false });
    }

    private static int UsageError(ParseResult result, TextWriter errors)
    {
        var path = CommandPath(result);
        var hints = Suggestions.For(result).ToList();
        // A misspelt word gets its hint alone, not also the parser's "Unrecognized" line for it and for its value.
        var covered = Suggestions.Covered(result, hints.Select(h => h.Word));
        foreach (var message in Faults(result, covered))
            errors.WriteLine($"{path}: {message}");
        foreach (var (_, hint) in hints)
            errors.WriteLine($"{path}: {hint}");
        var helpWord = result.CommandResult.Command is RootCommand ? "pagelife help" : $"pagelife help {result.CommandResult.Command.Name}";
        errors.WriteLine($"Run \"{helpWord}\" to see the options.");
        return ExitStatus.UsageError;
    }

    /// <summary>The faults of a command line, those of an option's or argument's value before the words that matched nothing.</summary>
    public static IEnumerable<string> Faults(ParseResult result) => Faults(result, []);

    private static IEnumerable<string> Faults(ParseResult result, HashSet<string> covered) =>
        result.Errors
            .Where(e => !covered.Any(word => e.SymbolResult is not (System.CommandLine.Parsing.OptionResult or System.CommandLine.Parsing.ArgumentResult)
                                             && e.Message.Contains($"'{word}'", StringComparison.Ordinal)))
            .OrderBy(e => e.SymbolResult is System.CommandLine.Parsing.OptionResult or System.CommandLine.Parsing.ArgumentResult ? 0 : 1)
            .Select(e => e.Message)
            .Distinct();

    private static string CommandPath(ParseResult result) =>
        result.CommandResult.Command is RootCommand ? "pagelife" : $"pagelife {result.CommandResult.Command.Name}";
}
