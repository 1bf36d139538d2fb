/*
 * Ignores its arguments, writes one notice to standard error and returns 2.
 */
namespace PageLife.Desktop;

/// <summary>The "try-page" command.</summary>
internal static class TryPageCommand
{
    internal static int Run(string[] args)
    {
        Console.Error.WriteLine("pagelife: this command is not built yet.");
        return 2;
    }
}
