/*
 * Prints a notice to standard error and returns 2, whatever the arguments.
 */
namespace PageLife.Desktop;

/// <summary>The "pack" command.</summary>
internal static class PackCommand
{
    internal static int Run(string[] args)
    {
        Console.Error.WriteLine("pagelife: this command is not built yet.");
        return 2;
    }
}
