/*
 * Parses a second command line ending in --help against the root it was given and invokes it with
 * the caller's own configuration, so the text goes to the same writers.
 */
using System.CommandLine;

namespace PageLife.Desktop;

/// <summary>"pagelife help [COMMAND]": the same text as "pagelife COMMAND --help".</summary>
internal static class HelpCommand
{
    public static Command Create(RootCommand root)
    {
        var name = new Argument<string?>("COMMAND")
        {
            Description = "the command to tell about",
            HelpName = "COMMAND",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // The names are taken before Root adds this command, so "pagelife help help" is refused.
        name.AcceptOnlyFromAmong([.. root.Subcommands.Select(c => c.Name)]);
        var command = new Command("help", "show the help of pagelife or of one command") { name };
        command.SetAction(r =>
        {
            var asked = r.GetValue(name) is { } word ? root.Parse([word, "--help"]) : root.Parse(["--help"]);
            return asked.Invoke(r.InvocationConfiguration);
        });
        return command;
    }
}
