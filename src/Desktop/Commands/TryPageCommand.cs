using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The "try-page" command: loads one page headless and prints what happens.</summary>
internal static class TryPageCommand
{
    internal static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = TryPageOptions.Parse(args, out var problem);
        if (options is null)
        {
            if (problem is null)
            {
                output.WriteLine(TryPageOptions.Usage);
                return 0;
            }
            errors.WriteLine($"pagelife try-page: {problem}");
            errors.WriteLine(TryPageOptions.Usage);
            return 2;
        }
        try
        {
            using var content = AppContent.Open(options.Content);
            using var run = new TryPageRun(options, content, output, errors);
            return run.Execute();
        }
        catch (RunUsageException ex)
        {
            errors.WriteLine($"pagelife try-page: {ex.Message}");
            return 2;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or AuthoringException or UnauthorizedAccessException
                                       or InvalidDataException or PageLife.Tracking.TargetImageException)
        {
            errors.WriteLine($"pagelife try-page: {ex.Message}");
            return 1;
        }
    }
}
