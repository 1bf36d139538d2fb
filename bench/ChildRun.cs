using System.Diagnostics;
using System.Globalization;

namespace PageLife.Bench;

/// <summary>
/// Runs one repetition of a benchmark in a fresh process of this program, so that memory and start-up are measured
/// from a process that has done nothing else. The child prints its figures as one line "RESULT name=value ...".
/// </summary>
internal static class ChildRun
{
    private const string Marker = "RESULT ";

    /// <summary>Starts "PageLife.Bench --child NAME ARGS" and returns the figures it printed; its other lines go to the output.</summary>
    public static Dictionary<string, double> Run(TextWriter output, string name, params string[] args)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("No program path.");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet PageLife.Bench.dll", the process is the dotnet host: the child needs the assembly named.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        start.ArgumentList.Add("--child");
        start.ArgumentList.Add(name);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"The child {name} did not start.");
        var errors = child.StandardError.ReadToEndAsync();
        Dictionary<string, double>? figures = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(Marker, StringComparison.Ordinal))
                figures = Parse(line[Marker.Length..]);
            else if (line.StartsWith("  ", StringComparison.Ordinal))
                output.WriteLine(line);
        }
        child.WaitForExit();
        return figures ?? throw new InvalidOperationException($"The child {name} printed no figures (exit {child.ExitCode}): {errors.Result.Trim()}");
    }

    /// <summary>Prints the figures of a child as its result line.</summary>
    public static void Report(params (string Name, double Value)[] figures) =>
        Console.Out.WriteLine(Marker + string.Join(' ', figures.Select(f => $"{f.Name}={f.Value.ToString("R", CultureInfo.InvariantCulture)}")));

    private static Dictionary<string, double> Parse(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
}
