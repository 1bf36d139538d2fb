using System.Collections.Concurrent;
using System.Diagnostics;

namespace PageLife.Desktop;

/// <summary>
/// Keeps every child process the app starts, so none outlives the app: all are killed when the app exits, and each is
/// started under <c>setpriv --pdeathsig KILL</c>, so the kernel kills it when the app is killed and cannot clean up.
/// </summary>
/// <remarks>
/// The kernel sends that signal when the thread that started the child ends, not the process; so every child is started
/// from one thread of this class that lives as long as the app.
/// </remarks>
internal static class ChildProcesses
{
    private const string DeathSignalProgram = "/usr/bin/setpriv";
    private static readonly ConcurrentDictionary<Process, int> live = new();
    private static readonly BlockingCollection<(ProcessStartInfo Info, TaskCompletionSource<Process> Started)> starts = new();

    static ChildProcesses()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        new Thread(StartLoop) { IsBackground = true, Name = "child process starter" }.Start();
    }

    /// <summary>The ids of the children started and not yet stopped.</summary>
    internal static IReadOnlyCollection<int> Started => live.Values.ToArray();

    /// <summary>Whether children die with the app even when it is killed (setpriv is installed).</summary>
    internal static bool DieWithApp => File.Exists(DeathSignalProgram);

    /// <summary>
    /// Starts a program with its standard streams piped, its arguments passed as a list, and keeps it until it is
    /// stopped; throws <see cref="System.ComponentModel.Win32Exception"/> when the program cannot be found.
    /// </summary>
    internal static Process Start(string program, IEnumerable<string> arguments)
    {
        var path = Resolve(program) ?? throw new System.ComponentModel.Win32Exception(2, $"{program} is not installed");
        var info = new ProcessStartInfo(DieWithApp ? DeathSignalProgram : path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        if (DieWithApp)
            foreach (var a in new[] { "--pdeathsig", "KILL", "--", path })
                info.ArgumentList.Add(a);
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        var started = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        starts.Add((info, started));
        var process = started.Task.GetAwaiter().GetResult();
        live[process] = process.Id;
        return process;
    }

    /// <summary>
    /// Kills a child and anything it started, without waiting, and stops keeping it; safe to call from any thread, more
    /// than once. Its owner still calls <see cref="Stop"/> to let it go.
    /// </summary>
    internal static void Kill(Process process)
    {
        if (live.TryRemove(process, out _))
            KillTree(process);
    }

    /// <summary>Kills a child unless that was done, waits for it to go and lets it go; a second call does nothing.</summary>
    internal static void Stop(Process? process)
    {
        if (process is null)
            return;
        if (live.TryRemove(process, out _))
            KillTree(process);
        try
        {
            process.WaitForExit(2000);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // Nothing left to wait for.
        }
        process.Dispose();
    }

    /// <summary>Kills every child still kept.</summary>
    internal static void KillAll()
    {
        foreach (var p in live.Keys.ToArray())
            Stop(p);
    }

    private static void KillTree(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It has ended already.
        }
    }

    private static void StartLoop()
    {
        foreach (var (info, started) in starts.GetConsumingEnumerable())
        {
            try
            {
                started.SetResult(Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} could not be started."));
            }
            catch (Exception ex)
            {
                started.SetException(ex);
            }
        }
    }

    // The program's full path, looked up on PATH when it has no folder, since setpriv would only fail later for a name it cannot find.
    private static string? Resolve(string program)
    {
        if (program.Contains('/'))
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
