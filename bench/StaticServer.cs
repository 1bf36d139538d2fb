/*
 * Starts a Python child process in the constructor and reads the port from its first output line,
 * so the address is usable once construction returns; the instance owns the process until Dispose
 * ends it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PageLife.Bench;

/// <summary>
/// Python's <c>python3 -m http.server</c> over a folder, on 127.0.0.1 at a free port: the plain static server authors
/// use (a listen backlog of 5, HTTP/1.0, no byte ranges).
/// </summary>
internal sealed partial class StaticServer : IDisposable
{
    private readonly Process process;

    public StaticServer(string folder)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose; -u stops Python buffering the line that names the port,
        // which the constructor waits for.
        foreach (var a in new[] { "-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", folder })
            start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start.");
        // Requests are logged to standard error, so it is read and dropped: a full pipe would
        // block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Null means the output closed before any line, as when python3 exits at once.
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("python3 -m http.server said nothing.");
        var port = Port().Match(line);
        if (!port.Success)
            throw new InvalidOperationException($"python3 -m http.server said: {line}");
        BaseAddress = $"http://127.0.0.1:{port.Groups[1].Value}/";
        _ = process.StandardOutput.ReadToEndAsync();
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseAddress { get; }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    [GeneratedRegex(@"port (\d+)")]
    private static partial Regex Port();
}
