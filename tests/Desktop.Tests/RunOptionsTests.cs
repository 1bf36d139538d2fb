/*
 * Checks how RunOptions.Parse turns a command line into settings, and how Program.Main turns the
 * outcome into an exit status. Values that parse are read back from the returned options, and the
 * defaults come from parsing an empty line. A faulty line must throw RunUsageException with a
 * message that opens with the option at fault or the parser's own complaint. The camera tests
 * write small video files under the current directory first, because a camera given as a file is
 * looked up during parsing.
 */
namespace PageLife.Desktop.Tests;

public class RunOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The values sit at the edges of what is accepted: the address ends in a slash that must
        // be dropped, the page is negative although it starts with a dash like an option, and the
        // screenshot path is relative and must come back absolute. --screenshot and --after are
        // given together because either alone is refused.
        var options = RunOptions.Parse(["--content", "http://127.0.0.1:9000/", "--scene", "2", "--page", "-7", "--screenshot", "out/shot.png",
            "--after", "1.5", "--frames", "30", "--size", "960x540", "--no-cache"]);
        Assert.Equal("http://127.0.0.1:9000", options.ContentUrl);
        Assert.Equal(2, options.Scene);
        Assert.Equal(-7, options.Page);
        Assert.Equal(Path.GetFullPath("out/shot.png"), options.ScreenshotPath);
        Assert.Equal(1.5, options.After);
        Assert.Equal(30, options.Frames);
        Assert.Equal((960, 540), (options.Width, options.Height));
        Assert.True(options.NoCache);
        Assert.False(RunOptions.Parse([]).NoCache);
        Assert.False(options.Help);
        // The default size is the 960x540 used above with its sides swapped, so a parser that
        // ignored --size or mixed up width and height would fail one of the two checks.
        Assert.Equal((540, 960), (RunOptions.Parse([]).Width, RunOptions.Parse([]).Height));
        Assert.True(RunOptions.Parse(["--help"]).Help);
    }

    /// <summary>
    /// Each row is a command line and the start of its message. Some rows are well formed but out
    /// of range: 99999999999 does not fit in an int, and NaN is a valid double that is still not 0
    /// or more. In "--screenshot --after 2" the next option must not be swallowed as the path. The
    /// last rows hold valid values that conflict, as a mode can be asked of a webcam only.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--scene", "Required argument missing for option: '--scene'")]
    [InlineData("--scene -1", "--scene needs a whole number of 0 or more, not \"-1\"")]
    [InlineData("--scene two", "--scene needs a whole number")]
    [InlineData("--page 99999999999", "--page needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number of 1 or more")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size -540x960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--content file:///etc", "--content needs an http or https address")]
    [InlineData("--content example.com", "--content needs an http or https address")]
    [InlineData("--screenshot shot.png", "--screenshot needs --after SECONDS")]
    [InlineData("--after 2", "--after needs --screenshot PATH")]
    [InlineData("--screenshot shot.png --after -1", "--after needs a number of seconds of 0 or more")]
    [InlineData("--screenshot shot.png --after NaN", "--after needs a number of seconds of 0 or more")]
    [InlineData("--screenshot --after 2", "--screenshot needs a value")]
    [InlineData("--fov 5", "--fov needs a vertical field of view in degrees from 10 to 150, not \"5\"")]
    [InlineData("--fov wide", "--fov needs a vertical field of view in degrees")]
    [InlineData("--camera /dev/video3x", "--camera /dev/video3x: The video file /dev/video3x does not exist.")]
    [InlineData("--camera nofile.mp4", "--camera nofile.mp4: The video file ")]
    [InlineData("--camera /tmp", "--camera /tmp: The video file /tmp is a folder, not a regular file.")]
    [InlineData("--camera 0 --camera-size 1280", "--camera-size needs WIDTHxHEIGHT in pixels, each from 100 to 8192, not \"1280\"")]
    [InlineData("--camera 0 --camera-size 1280x0", "--camera-size needs WIDTHxHEIGHT")]
    [InlineData("--camera 0 --camera-size", "Required argument missing for option: '--camera-size'")]
    [InlineData("--camera 0 --camera-fps 0", "--camera-fps needs a whole number of frames a second from 1 to 240, not \"0\"")]
    [InlineData("--camera 0 --camera-fps 29.97", "--camera-fps needs a whole number of frames a second")]
    [InlineData("--camera 0 --camera-fps 1000", "--camera-fps needs a whole number of frames a second")]
    [InlineData("--camera-size 1280x720", "--camera-size asks a webcam for a mode, and --camera names the virtual camera (give --camera N or /dev/videoN)")]
    [InlineData("--camera exact --camera-fps 30", "--camera-fps asks a webcam for a mode, and --camera names the virtual camera (exact poses)")]
    [InlineData("--camera desk.mp4 --camera-fps 30", "--camera-fps asks a webcam for a mode, and --camera names the video file")]
    public void A_faulty_command_line_is_a_usage_error_naming_the_option(string line, string message)
    {
        // A video file named as the camera must be there for the rest of the line to be judged.
        File.WriteAllBytes("desk.mp4", [0]);
        // The split is at single spaces with no quoting, so a value in a row cannot hold a space.
        var ex = Assert.Throws<RunUsageException>(() => RunOptions.Parse(line.Split(' ')));
        // Only the start is compared, so a row can stop early, as the nofile.mp4 one does before
        // the rest of its message.
        Assert.StartsWith(message, ex.Message);
    }

    /// <summary>
    /// A bare number N stands for the device /dev/videoN, so "12" gives /dev/video12. The two
    /// virtual cameras have no path, and a video file's path is made absolute against the current
    /// directory, both here and in the parser.
    /// </summary>
    public static TheoryData<string, CameraKind, string?> Cameras => new()
    {
        { "virtual", CameraKind.Virtual, null },
        { "exact", CameraKind.Exact, null },
        { "0", CameraKind.Webcam, "/dev/video0" },
        { "12", CameraKind.Webcam, "/dev/video12" },
        { "/dev/video3", CameraKind.Webcam, "/dev/video3" },
        { "clips/desk.mp4", CameraKind.File, Path.GetFullPath("clips/desk.mp4") },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_camera_option_names_the_virtual_desk_a_video_file_or_a_webcam(string value, CameraKind kind, string? path)
    {
        // A video file must be there when the command line is read.
        if (kind == CameraKind.File)
        {
            // The path is null only in the virtual rows, which this branch leaves out.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path!, [0]);
        }
        var options = RunOptions.Parse(["--camera", value, "--targets", "book/pages", "--fov", "52.5"]);
        // The expected choice is built anew here, so this holds only while CameraChoice compares
        // by value.
        Assert.Equal(new CameraChoice(kind, path), options.Camera);
        Assert.Equal(Path.GetFullPath("book/pages"), options.TargetsFolder);
        Assert.Equal(52.5f, options.FieldOfView);
        Assert.Equal(CameraChoice.Virtual, RunOptions.Parse([]).Camera);
        Assert.Null(RunOptions.Parse([]).FieldOfView);
    }

    /// <summary>
    /// The size and the rate can be given separately, and the part left out stays null. The second
    /// row also shows that a capital X is accepted between width and height.
    /// </summary>
    [Theory]
    [InlineData("--camera 0 --camera-size 1280x720 --camera-fps 30", 1280, 720, 30)]
    [InlineData("--camera /dev/video2 --camera-size 1920X1080", 1920, 1080, null)]
    [InlineData("--camera 1 --camera-fps 60", null, null, 60)]
    public void A_webcam_is_asked_for_the_mode_of_camera_size_and_camera_fps(string line, int? width, int? height, int? fps)
    {
        var options = RunOptions.Parse(line.Split(' '));

        Assert.Equal(CameraKind.Webcam, options.Camera.Kind);
        Assert.Equal(new WebcamMode(width, height, fps), options.Camera.Mode);
        // With neither option the mode itself is null, not a WebcamMode with three empty parts.
        Assert.Null(RunOptions.Parse(["--camera", "0"]).Camera.Mode);
    }

    [Fact]
    public void The_command_answers_a_usage_error_with_status_2_and_help_with_0()
    {
        // Main returns its status instead of ending the process, so it can be called directly.
        // This line has well-formed values that conflict, while the next two have values that are
        // not numbers; both kinds must give 2, in run and in try-page alike.
        Assert.Equal(2, Program.Main(["run", "--camera-size", "1280x720"]));
        Assert.Equal(2, Program.Main(["try-page", "1", "--camera", "0", "--camera-fps", "fast"]));
        Assert.Equal(2, Program.Main(["run", "--frames", "none"]));
        Assert.Equal(0, Program.Main(["run", "--help"]));
    }
}
