using System.Diagnostics;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Hands an address to xdg-open as its one argument, never through a shell; a failing xdg-open fails the outcome and is
/// reported in the log.
/// </summary>
public sealed class XdgOpenLauncher(ILog log, string program = "xdg-open") : IBrowserLauncher
{
    /// <inheritdoc />
    public LinkOpening Launch(string address)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both pipes are drained so a chatty browser never blocks; a browser that xdg-open starts may keep them open long
        // after xdg-open itself has ended, so the exit status is judged on its own.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var opening = new LinkOpening();
        _ = Task.Run(async () =>
        {
            await process.WaitForExitAsync();
            if (process.ExitCode != 0)
            {
                var finished = await Task.WhenAny(errors, Task.Delay(TimeSpan.FromSeconds(2))) == errors;
                var said = finished ? errors.Result.Trim() : "";
                var reason = $"{program} could not open {address} (exit status {process.ExitCode}){(said.Length > 0 ? $": {said}" : "")}";
                log.Error(reason);
                opening.Fail(reason);
            }
            else
            {
                opening.Succeed();
            }
            await Task.WhenAll(output, errors);
            process.Dispose();
        });
        return opening;
    }
}
