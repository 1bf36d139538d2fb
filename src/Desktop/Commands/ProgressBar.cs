namespace PageLife.Desktop;

/// <summary>A one-line progress bar, redrawn in place; silent when its writer is not a terminal.</summary>
internal sealed class ProgressBar(TextWriter to, int total, bool enabled)
{
    private const int Width = 24;
    private int done;

    /// <summary>A bar on standard error, drawn only when standard error is a terminal.</summary>
    internal static ProgressBar OnStandardError(int total) => new(Console.Error, total, !Console.IsErrorRedirected);

    /// <summary>Shows the item now being worked on.</summary>
    internal void Show(string item)
    {
        if (!enabled || total == 0)
            return;
        var filled = Width * done / total;
        var line = $"[{new string('#', filled)}{new string('-', Width - filled)}] {done}/{total} {item}";
        var columns = Console.IsErrorRedirected ? 100 : Math.Max(40, Console.WindowWidth);
        to.Write("\r" + (line.Length >= columns ? line[..(columns - 1)] : line.PadRight(columns - 1)));
        to.Flush();
    }

    /// <summary>Counts one item as done.</summary>
    internal void Step() => done++;

    /// <summary>Clears the bar's line.</summary>
    internal void Finish()
    {
        if (!enabled || total == 0)
            return;
        to.Write("\r" + new string(' ', Math.Max(40, Console.IsErrorRedirected ? 100 : Console.WindowWidth) - 1) + "\r");
        to.Flush();
    }
}
