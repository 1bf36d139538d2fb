using System.Diagnostics;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Hands an address to xdg-open as its one argument, never through a shell, and reports a failing xdg-open in the log.</summary>
public sealed class XdgOpenLauncher(ILog log, string program = "xdg-open") : IBrowserLauncher
{
    /// <inheritdoc />
    public void Launch(string address)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        _ = Task.Run(async () =>
        {
            using (process)
            {
                var errors = process.StandardError.ReadToEndAsync();
                await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                if (process.ExitCode != 0)
                    log.Error($"{program} could not open {address} (exit status {process.ExitCode}): {(await errors).Trim()}");
            }
        });
    }
}
