using System.Diagnostics;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The completion scripts run in the real shells: each one's completion function, called as the shell calls it on a
/// half-typed line, asks the pagelife program and hands back its answer.
/// </summary>
public sealed class CompletionScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-completion-").FullName;

    // What each shell sets before it calls a completion function, with compadd (zsh's way of handing words back,
    // usable only inside its line editor) standing in as a printer.
    [Theory]
    [InlineData("bash", """
        COMP_WORDS=("$PAGELIFE" try-pa); COMP_CWORD=1; COMP_LINE="$PAGELIFE try-pa"; COMP_POINT=${#COMP_LINE}
        _pagelife_complete
        printf '%s\n' "${COMPREPLY[@]}"
        """)]
    [InlineData("zsh", """
        words=("$PAGELIFE" try-pa); BUFFER="$PAGELIFE try-pa"; CURSOR=${#BUFFER}
        _pagelife_complete
        """)]
    public void The_shells_completion_function_completes_a_half_typed_command(string shell, string call)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "pagelife");
        var (_, script, _) = CommandLineTests.Pagelife("completion", shell);
        var file = Path.Combine(folder, $"complete.{shell}");
        File.WriteAllText(file, $$"""
            compdef() { :; }
            compadd() { [[ $1 == -- ]] && shift; print -rl -- "$@"; }
            {{script}}
            {{call}}
            """);

        var output = RunShell(shell, file, program);

        Assert.Equal("try-page", output.Trim());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string RunShell(string shell, string file, string program)
    {
        var start = new ProcessStartInfo(shell) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(file);
        start.Environment["PAGELIFE"] = program;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception) when (shell != "bash")
        {
            Assert.Skip($"{shell} is not installed here.");
            throw;
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{shell} did not finish completing within a minute.");
            }
            Assert.True(process.ExitCode == 0, $"{shell} exited {process.ExitCode}: {errors.Result}");
            return output.Result;
        }
    }
}
