/*
 * Takes the place of the action on the root's help option, so help asked of a subcommand passes
 * through here too.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace PageLife.Desktop;

/// <summary>The built-in help of a command, then that command's notes.</summary>
internal sealed class HelpWithNotes(HelpAction help) : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        help.Invoke(parseResult);
        // Commands of another type, such as completion, get the built-in text alone.
        if (parseResult.CommandResult.Command is CommandWithNotes { Notes: var notes })
            parseResult.InvocationConfiguration.Output.WriteLine(notes);
        return ExitStatus.Done;
    }
}
