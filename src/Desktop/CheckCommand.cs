/*
 * Prints one fixed line to standard error and returns 2, whatever the arguments.
 */
namespace PageLife.Desktop;

/// <summary>The "check" command.</summary>
internal static class CheckCommand
{
    internal static int Run(string[] args)
    {
        Console.Error.WriteLine("pagelife: this command is not built yet.");
        return 2;
    }
}
