using System.CommandLine;

namespace PageLife.Desktop;

/// <summary>
/// "pagelife completion bash|zsh": prints a script that completes pagelife's commands, options and values in the
/// shell, by asking pagelife itself through its [suggest] directive as the user types.
/// </summary>
internal static class CompletionCommand
{
    private const string Bash = """
        # pagelife completion for bash: eval "$(pagelife completion bash)" in ~/.bashrc
        _pagelife_complete() {
          local IFS=$'\n'
          COMPREPLY=($("${COMP_WORDS[0]}" "[suggest:${COMP_POINT}]" "${COMP_LINE}" 2>/dev/null))
        }
        complete -o default -F _pagelife_complete pagelife ./pagelife
        """;

    // zsh fills the array words with the line's words; a local of that name would hide them from the function.
    private const string Zsh = """
        # pagelife completion for zsh: eval "$(pagelife completion zsh)" in ~/.zshrc
        _pagelife_complete() {
          local -a found
          found=("${(@f)$("${words[1]}" "[suggest:${CURSOR}]" "$BUFFER" 2>/dev/null)}")
          compadd -- $found
        }
        compdef _pagelife_complete pagelife ./pagelife
        """;

    public static Command Create(CommandIo io)
    {
        var shell = new Argument<string>("SHELL") { Description = "the shell to complete in: bash or zsh" };
        shell.AcceptOnlyFromAmong("bash", "zsh");
        var command = new Command("completion", "print a shell script that completes pagelife's commands and options") { shell };
        command.SetAction(r =>
        {
            io.Output.WriteLine(r.GetValue(shell) == "zsh" ? Zsh : Bash);
            return ExitStatus.Done;
        });
        return command;
    }
}
