/*
 * Ignores its arguments: one line goes to standard error, leaving standard output empty, and 2 is
 * returned.
 */
namespace PageLife.Desktop;

/// <summary>The "serve" command.</summary>
internal static class ServeCommand
{
    internal static int Run(string[] args)
    {
        Console.Error.WriteLine("pagelife: this command is not built yet.");
        return 2;
    }
}
