using System.Collections.Concurrent;
using System.Diagnostics;

namespace PageLife.Desktop;

/// <summary>Keeps every child process the app starts, so none outlives the app: all are killed when the app exits.</summary>
internal static class ChildProcesses
{
    private static readonly ConcurrentDictionary<Process, int> live = new();

    static ChildProcesses()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    /// <summary>The ids of the children started and not yet stopped.</summary>
    internal static IReadOnlyCollection<int> Started => live.Values.ToArray();

    /// <summary>Starts a program with its standard streams piped, its arguments passed as a list, and keeps it until it is stopped.</summary>
    internal static Process Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} could not be started.");
        live[process] = process.Id;
        return process;
    }

    /// <summary>Kills a child and anything it started, without waiting; safe to call from any thread, more than once.</summary>
    internal static void Kill(Process process)
    {
        if (!live.ContainsKey(process))
            return;
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It has ended already.
        }
    }

    /// <summary>Kills a child, waits for it to go and forgets it; a second call does nothing.</summary>
    internal static void Stop(Process? process)
    {
        if (process is null || !live.TryRemove(process, out _))
            return;
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It has ended already.
        }
        try
        {
            process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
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
}
