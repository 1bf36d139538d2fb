/*
 * Runs the program's commands and option parsing on wrong paths, ports, addresses and options, and
 * checks the exit status and the wording that comes back. Most tests go through
 * CommandLineTests.Pagelife, which returns status, output and errors; the port and host tests call
 * ServeCommand.Run, and the screenshot and content tests use RunOptions.Parse. Status 2 stands for
 * a faulty command line, 1 for a server that could not take its address, 0 for success. The tests
 * share no state: xUnit builds the class anew for each case, so each gets its own temporary
 * folder, deleted by Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace PageLife.Desktop.Tests;

/// <summary>The commands' answers to paths and addresses of the wrong kind: each says what is wrong and what to give instead.</summary>
public sealed class CommandMessagesTests : IDisposable
{
    /// <summary>
    /// The tests rely on two details here: there is one record, which check reports as "1 record",
    /// and its number is 4, which try-page is asked to open.
    /// </summary>
    private const string UrlPage = """{ "Pages": [ { "page_number": 4, "type": "url", "asset_path": [ { "path": "https://example.org/ksiazka" } ] } ] }""";

    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-messages-").FullName;
    /// <summary>
    /// Lies in the repository itself, so tests may read or copy it but must send what they make to
    /// the temporary folder.
    /// </summary>
    private readonly string canvasSource = Path.Combine(DemoCopy.RepositoryRoot(), "demo", "sources", "canvas");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Pack_into_a_folder_is_a_usage_error_and_the_packer_leaves_no_partial_file_when_the_move_fails()
    {
        // The target has to exist as a folder beforehand, or -o would simply name a new file.
        var target = Directory.CreateDirectory(Path.Combine(folder, "out")).FullName;
        var (status, _, errors) = CommandLineTests.Pagelife("pack", canvasSource, "-o", target);
        Assert.Equal(2, status);
        Assert.Contains($"-o {target} is a folder; give the bundle's file name, e.g. {target}/NAME.bundle", errors);

        // Calls the packer directly, past the command's own check of -o, so that it gets as far as
        // putting its file in place and fails there because a folder has that name. ThrowsAny also
        // accepts types derived from IOException.
        Assert.ThrowsAny<IOException>(() => BundlePacker.Pack(canvasSource, target, _ => new ProgressBar(TextWriter.Null, 0, false)));
        // Searches the whole test folder, since a partial file could be left beside the target as
        // well as inside it.
        Assert.Empty(Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("pack", "{0} is a file; pack reads a folder of NAME.template.json files")]
    [InlineData("serve", "{0} is a file; serve serves a folder (the one holding catalogue.json), e.g. pagelife serve {1}")]
    public void A_file_given_for_a_folder_is_named_as_a_file(string command, string message)
    {
        var file = Path.Combine(folder, "catalogue.json");
        File.WriteAllText(file, UrlPage);
        // Gives pack a usable -o, so that the source path is the one thing wrong with the line.
        var args = command == "pack" ? new[] { command, file, "-o", Path.Combine(folder, "x.bundle") } : [command, file];
        var (status, _, errors) = CommandLineTests.Pagelife(args);
        Assert.Equal(2, status);
        // Both rows get both values: {0} is the file and {1} its folder. The pack message has no
        // {1}, and string.Format ignores the surplus argument.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, file, folder), errors);
    }

    // {0} is the test's folder, holding catalogue.json (a file) and no "gone".
    public static TheoryData<string, int, string[], string[]> SmallFaults => new()
    {
        { "--sise 800x600", 2, ["pagelife run: \"--sise\" is not known; did you mean --size?\nRun \"pagelife help run\" to see the options.\n"], ["Unrecognized"] },
        { "run --sise=800x600 stray", 2, ["pagelife run: Unrecognized command or argument 'stray'.", "did you mean --size?"], ["'--sise"] },
        { "track {0}/gone --input {0}/catalogue.json", 2, ["pagelife track: there is no folder {0}/gone; give the folder of page images", "pagelife help track"], [] },
        { "targets {0}/gone", 2, ["pagelife targets: there is no folder {0}/gone; give the folder of page images", "pagelife help targets"], [] },
        { "targets {0}/catalogue.json", 2, ["pagelife targets: {0}/catalogue.json is a file; give the folder of page images, e.g. pagelife targets {0}"], [] },
        { "try-page 2 --camera {0}/nofile.mp4", 2, ["pagelife try-page: --camera {0}/nofile.mp4: The video file {0}/nofile.mp4 does not exist."], [] },
        { "try-page 2 --camera {0}", 2, ["pagelife try-page: --camera {0}: The video file {0} is a folder, not a regular file."], [] },
        { "run --camera {0}/nofile.mp4", 2, ["pagelife run: --camera {0}/nofile.mp4: The video file {0}/nofile.mp4 does not exist."], ["display"] },
    };

    [Theory]
    [MemberData(nameof(SmallFaults))]
    public void A_faulty_command_line_gets_one_clear_message_and_status_2(string line, int expected, string[] said, string[] unsaid)
    {
        // Rows that name catalogue.json need a real file there, while "gone" and "nofile.mp4" must
        // stay missing for their messages to appear.
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), UrlPage);
        // Splits before filling in the folder, so a temporary path with a space in it stays one
        // argument: "targets {0}/gone" becomes "targets" and the full path ending in /gone.
        var args = line.Split(' ').Select(a => string.Format(System.Globalization.CultureInfo.InvariantCulture, a, folder)).ToArray();
        var (status, output, errors) = CommandLineTests.Pagelife(args);
        Assert.Equal(expected, status);
        // A refused command must write to the error stream alone, so that a script reading its
        // output does not take a message for a result.
        Assert.Empty(output);
        foreach (var text in said)
            Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, folder), errors);
        // These texts are compared as written, without filling in the folder, so a {0} in this
        // column would not be replaced.
        foreach (var text in unsaid)
            Assert.DoesNotContain(text, errors);
    }

    [Fact]
    public void Serve_prepare_says_what_it_did_when_there_is_nothing_to_make()
    {
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), UrlPage);
        // With a catalogue but neither sources/ nor book.json there is nothing to build, which
        // counts as success and not as a fault.
        var (status, output, _) = CommandLineTests.Pagelife("serve", folder, "--prepare");
        Assert.Equal(0, status);
        Assert.Equal($"{folder} has nothing to generate (no sources/ folder of bundles, no book.json): it is served as it is.\n", output);

        // Adding a bundle source turns the same folder into one with something to generate; the
        // name "canvas" becomes the bundle's file name checked at the end.
        var source = Directory.CreateDirectory(Path.Combine(folder, "sources", "canvas")).FullName;
        foreach (var file in Directory.GetFiles(canvasSource, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(source, Path.GetRelativePath(canvasSource, file));
            // File.Copy does not create folders, so each file's own folder is made first; for one
            // that exists this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var (again, said, _) = CommandLineTests.Pagelife("serve", folder, "--prepare");
        Assert.Equal(0, again);
        // The wording is "up to date" even though this run had the bundle to build, so the message
        // alone does not show that anything was made; the file check below does.
        Assert.Equal($"The generated content of {folder} is up to date in build/.\n", said);
        Assert.True(File.Exists(Path.Combine(folder, "build", "bundles", "canvas.bundle")));
    }

    [Fact]
    public void The_no_display_hint_names_run_sh_in_a_checkout_and_the_installed_tool_elsewhere()
    {
        // The hint depends on the directory passed in: the test program's own lies inside the
        // checkout, while the temporary folder is expected to lie outside it.
        Assert.EndsWith("run.sh --screenshot shot.png --after 6", RunCommand.VirtualDisplayCommand(AppContext.BaseDirectory));
        Assert.Equal("xvfb-run -a pagelife run --screenshot shot.png --after 6", RunCommand.VirtualDisplayCommand(folder));
    }

    [Fact]
    public void Check_reads_a_folder_by_its_catalogue_json_and_names_a_folder_without_one()
    {
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), UrlPage);
        var (status, output, _) = CommandLineTests.Pagelife("check", folder);
        Assert.Equal(0, status);
        Assert.StartsWith($"{Path.Combine(folder, "catalogue.json")}: 1 record", output);

        // This folder sits inside one that does hold a catalogue, so the refusal also shows that
        // check does not look in the parent.
        var empty = Directory.CreateDirectory(Path.Combine(folder, "empty")).FullName;
        var (refused, _, errors) = CommandLineTests.Pagelife("check", empty);
        Assert.Equal(2, refused);
        Assert.Contains($"the folder {empty} holds no catalogue.json", errors);
    }

    [Fact]
    public void Serve_on_a_port_in_use_names_the_port_and_suggests_port_0()
    {
        // Port 0 lets the system pick a free port, and the real number can be read once the
        // listener has started. The listener stays open to the end of the test, which keeps the
        // port taken while serve tries it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var errors = new StringWriter();
        // Nothing cancels this token, so a server that did start would keep the test waiting; the
        // call has to return by failing to take the port.
        Assert.Equal(1, ServeCommand.Run([folder, "--port", port], TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains($"port {port} on 127.0.0.1 is in use by another program; choose another with --port, or --port 0 for a free one", errors.ToString());
    }

    [Fact]
    public void Serve_on_an_address_of_another_machine_names_the_host()
    {
        var errors = new StringWriter();
        // The host is from a block reserved for documentation, so no test machine should own it.
        // Port 0 rules out a port clash as the cause of the failure.
        Assert.Equal(1, ServeCommand.Run([folder, "--host", "192.0.2.1", "--port", "0"], TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains("--host 192.0.2.1 is not an address of this machine", errors.ToString());
    }

    [Theory]
    [InlineData("FOLDER", "--screenshot FOLDER is a folder; give a file name ending in .png, e.g. FOLDER/shot.png")]
    [InlineData("FOLDER/", "--screenshot FOLDER/ is a folder")]
    [InlineData("shot.jpg", "--screenshot writes a PNG picture: give a file name ending in .png, not \"shot.jpg\"")]
    [InlineData("shot", "--screenshot writes a PNG picture")]
    public void A_screenshot_path_that_is_no_png_file_is_a_usage_error(string path, string message)
    {
        // Attribute arguments must be constants, so FOLDER stands in the rows until the temporary
        // path is known.
        path = path.Replace("FOLDER", folder, StringComparison.Ordinal);
        var ex = Assert.Throws<RunUsageException>(() => RunOptions.Parse(["--screenshot", path, "--after", "1"]));
        Assert.StartsWith(message.Replace("FOLDER", folder, StringComparison.Ordinal), ex.Message);
        // The ending is matched without regard to case, so .PNG passes where .jpg and no ending
        // are refused.
        Assert.EndsWith("shot.PNG", RunOptions.Parse(["--screenshot", "shot.PNG", "--after", "1"]).ScreenshotPath);
    }

    [Fact]
    public void A_catalogue_file_or_its_folder_as_content_is_served_in_process()
    {
        // A name with a space, and other than catalogue.json, shows that the given file itself is
        // served and that its name survives becoming an address.
        File.WriteAllText(Path.Combine(folder, "my book.json"), UrlPage);
        var (status, output, errors) = TryPageTests.TryPage(["4", "--content", Path.Combine(folder, "my book.json"), "--seconds", "2"]);
        Assert.True(status == 0, errors);
        Assert.Contains("opened: https://example.org/ksiazka", TryPageTests.Lines(output));

        File.WriteAllText(Path.Combine(folder, "catalogue.json"), UrlPage);
        // Parsing turns the folder into the path of the catalogue inside it, so both ways of
        // giving the content end in the same value.
        Assert.Equal(Path.Combine(folder, "catalogue.json"), RunOptions.Parse(["--content", folder]).ContentUrl);
        // This file is not created: a .json ending is not enough, the catalogue must exist.
        var ex = Assert.Throws<RunUsageException>(() => RunOptions.Parse(["--content", Path.Combine(folder, "none.json")]));
        Assert.StartsWith("--content needs an http or https address or a catalogue file", ex.Message);
    }
}
