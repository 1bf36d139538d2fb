/*
 * Exercises the command line in two ways: parsing alone, which shows the chosen options or command
 * without running it, and whole runs through the Pagelife helper, which returns the exit status
 * and both output streams. Usage errors must give status 2 and write to the error stream; help,
 * version, completion and suggestions give 0.
 */
using System.CommandLine;

namespace PageLife.Desktop.Tests;

/// <summary>The one grammar every pagelife command shares: option syntax, help, version, hints and completion.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--size=800x450 --frames=3", 800, 450, 3)]
    [InlineData("--size 800x450 --frames 3", 800, 450, 3)]
    [InlineData("--frames=3 --size=800X450", 800, 450, 3)]
    public void Run_takes_an_option_value_after_a_space_or_an_equals_sign(string line, int width, int height, int frames)
    {
        var options = RunOptions.Parse(line.Split(' '));
        // Frames is compared as a nullable long, so the cast makes the tuple types agree. The last
        // row shows that the size also accepts a capital X.
        Assert.Equal((width, height, (long?)frames), (options.Width, options.Height, options.Frames));
    }

    [Fact]
    public void Help_of_a_command_is_the_same_asked_either_way_and_ends_with_its_notes()
    {
        var (status, byWord, _) = Pagelife("help", "run");
        Assert.Equal(0, status);
        Assert.Equal(byWord, Pagelife("run", "--help").Output);
        Assert.Contains("--screenshot <PATH>", byWord);
        Assert.Contains("Ctrl+Left/Right turns the", byWord);
        Assert.Contains(" pack <SOURCE_DIR> [options]", Pagelife("help", "pack").Output);
        Assert.Contains("try-page <PAGE>", Pagelife("--help").Output);
    }

    /// <summary>
    /// Both an empty line and one that starts with an option of run resolve to run. A bare --help
    /// is the exception and stays with the root, so it can list the commands.
    /// </summary>
    [Fact]
    public void A_command_line_without_a_command_runs_the_app()
    {
        var root = PagelifeCommandLine.Create(new CommandIo(TextWriter.Null, TextWriter.Null));
        Assert.Equal("run", PagelifeCommandLine.Parse(root, []).CommandResult.Command.Name);
        var sized = PagelifeCommandLine.Parse(root, ["--size", "800x450", "--log-time"]);
        Assert.Equal(("run", 0), (sized.CommandResult.Command.Name, sized.Errors.Count));
        Assert.IsType<RootCommand>(PagelifeCommandLine.Parse(root, ["--help"]).CommandResult.Command);
    }

    [Fact]
    public void Version_prints_the_program_version_and_exits_0()
    {
        var (status, output, _) = Pagelife("--version");
        Assert.Equal(0, status);
        Assert.Matches(@"^\d+\.\d+\.\d+", output);
    }

    [Theory]
    [InlineData("run --sise 800x450", "did you mean --size?")]
    [InlineData("serve . --prot 0", "did you mean --port?")]
    [InlineData("check a.json --onlin", "did you mean --online?")]
    [InlineData("try-pag 2", "did you mean try-page?")]
    public void A_misspelt_name_is_a_usage_error_that_names_the_nearest_one(string line, string hint)
    {
        // Standard output must stay empty, so a script reading it never takes the hint for a
        // result.
        var (status, output, errors) = Pagelife(line.Split(' '));
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Contains(hint, errors);
    }

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("help frobnicate")]
    [InlineData("completion fish")]
    public void An_unknown_command_is_a_usage_error(string line)
    {
        var (status, _, errors) = Pagelife(line.Split(' '));
        Assert.Equal(2, status);
        Assert.StartsWith("pagelife", errors);
    }

    [Theory]
    [InlineData("pagelife run --sc", "--scene\n--screenshot\n")]
    [InlineData("pagelife try", "try-page\n")]
    public void The_suggest_directive_completes_options_and_commands_for_the_shell(string line, string expected)
    {
        // The number in the directive is the cursor position in the line. Using the line's length
        // puts it at the end, so "pagelife try" is sent as [suggest:12].
        var (status, output, _) = Pagelife($"[suggest:{line.Length}]", line);
        Assert.Equal(0, status);
        Assert.Equal(expected, output);
    }

    [Theory]
    [InlineData("bash", "complete -o default -F _pagelife_complete pagelife")]
    [InlineData("zsh", "compdef _pagelife_complete pagelife")]
    public void The_completion_script_asks_pagelife_itself(string shell, string hook)
    {
        var (status, output, _) = Pagelife("completion", shell);
        Assert.Equal(0, status);
        Assert.Contains("[suggest:", output);
        Assert.Contains(hook, output);
    }

    /// <summary>
    /// Runs one command line in this process with both streams captured. CommandMessagesTests uses
    /// it too, so a change to the tuple reaches that class.
    /// </summary>
    internal static (int Status, string Output, string Errors) Pagelife(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = PagelifeCommandLine.Run(args, new CommandIo(output, errors));
        return (status, output.ToString(), errors.ToString());
    }
}
