/*
 * Returns 2, the usage-error status, after one line on standard error, whatever the arguments.
 */
namespace PageLife.Desktop;

/// <summary>The "run" command.</summary>
internal static class RunCommand
{
    internal static int Run(string[] args)
    {
        Console.Error.WriteLine("pagelife: this command is not built yet.");
        return 2;
    }
}
