using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace PageLife.Desktop;

/// <summary>
/// Finds font files that hold a letter through fontconfig's fc-match and fc-list, run with their arguments as a list.
/// Where fontconfig is missing the answer is always none, asked once.
/// </summary>
internal sealed class FontFallbacks(string match = "fc-match", string list = "fc-list")
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private bool unavailable;

    /// <summary>The font files fontconfig names for a letter, best first: its match, then every file it lists.</summary>
    public IEnumerable<string> For(int codepoint)
    {
        var charset = ":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture);
        foreach (var file in Run(match, ["--format=%{file}\n", "sans-serif" + charset]))
            yield return file;
        foreach (var file in Run(list, ["--format=%{file}\n", charset]))
            yield return file;
    }

    private List<string> Run(string program, string[] arguments)
    {
        if (unavailable)
            return [];
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return [];
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill();
                return [];
            }
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
        catch (Win32Exception)
        {
            unavailable = true;
            return [];
        }
    }
}
