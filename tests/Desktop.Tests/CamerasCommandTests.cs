/*
 * Runs the cameras listing over a device tree built in a temporary folder, where Device writes a
 * kernel entry with a name and, unless told otherwise, a node. VideoDeviceTree takes that root and
 * a function that answers for a node, so a test can hand in prepared answers, a function that
 * throws, or the real V4l2Query.Ask. The listing is compared as text, because its order, spacing
 * and wording are what the user gets. One test goes through the full command line and so meets the
 * devices of the machine it runs on.
 */
namespace PageLife.Desktop.Tests;

/// <summary>
/// pagelife cameras over a device tree of its own: each device in number order with its driver's name and modes, a
/// device the kernel lists without a node, one that cannot be asked, one that gives no pictures, and no device at
/// all; the V4L2 queries themselves on nodes that are no camera.
/// </summary>
public sealed class CamerasCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pagelife-cameras-").FullName;

    [Fact]
    public void Each_device_is_listed_in_number_order_with_its_name_and_the_modes_it_offers()
    {
        // Device 10 is made before device 3, and sorting the names as text would put video10 ahead
        // of video2, so only a sort by number gives 0, 1, 2, 3, 10.
        Device(0, "HD Webcam C270");
        Device(1, "HD Webcam C270");
        Device(2, "Locked Cam");
        Device(10, "USB Capture");
        Device(3, "Gone Cam", node: false);
        // Keyed by the node's file name. video2 has no entry, so its lookup below throws as a
        // device without permission would; video3 has no node, and the listing reports that
        // instead of a failed query.
        var answers = new Dictionary<string, V4l2Answer>
        {
            ["video0"] = new("HD Webcam C270: HD Webcam C270", "uvcvideo", true,
            [
                new("MJPG", "Motion-JPEG", [new(1280, 720, [30, 15]), new(640, 480, [30])]),
                new("YUYV", "YUYV 4:2:2", [new(640, 480, [30, 7.5])]),
            ]),
            ["video1"] = new("HD Webcam C270: HD Webcam C270", "uvcvideo", false, []),
            ["video10"] = new("USB Capture", "usbtv", true, [new("YUYV", "YUYV 4:2:2", [new(1920, 1080, [60, 1], RatesSpan: true)], "any size from 320x240 to 1920x1080")]),
        };
        var tree = new VideoDeviceTree(root, node => answers.TryGetValue(Path.GetFileName(node), out var answer)
            ? answer
            : throw new CameraUnavailableException($"{node} cannot be opened: permission denied (is this user in the video group?)."));
        var output = new StringWriter();

        Assert.Equal(0, CamerasCommand.List(tree, output));

        var dev = Path.Combine(root, "dev");
        // The name comes from the kernel entry, so the doubled card text of video0 appears once.
        // Rates [60, 1] with RatesSpan print as "60 down to 1 fps", while plain rates are listed
        // one by one. The closing hint names video0, which gives pictures.
        Assert.Equal(
            $"""
            {dev}/video0  HD Webcam C270 (uvcvideo)
                MJPG  1280x720   30, 15 fps  Motion-JPEG
                MJPG  640x480    30 fps  Motion-JPEG
                YUYV  640x480    30, 7.5 fps  YUYV 4:2:2
            {dev}/video1  HD Webcam C270: gives no pictures (a metadata or output node of uvcvideo)
            {dev}/video2  Locked Cam: {dev}/video2 cannot be opened: permission denied (is this user in the video group?).
            {dev}/video3  Gone Cam: the kernel lists it, but there is no device node {dev}/video3
            {dev}/video10  USB Capture (usbtv)
                YUYV  any size from 320x240 to 1920x1080  60 down to 1 fps (at the largest)  YUYV 4:2:2
            Use one: pagelife run --camera {dev}/video0, and --camera-size WxH --camera-fps N for a mode it offers.

            """.ReplaceLineEndings("\n"), output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_tree_without_video_devices_says_so_and_a_device_without_a_name_is_named_by_its_card()
    {
        var output = new StringWriter();
        // The dev folder does not exist yet, and the query function throws, so the listing has to
        // finish without asking any node.
        Assert.Equal(0, CamerasCommand.List(new VideoDeviceTree(root, _ => throw new InvalidOperationException("nothing to ask")), output));
        Assert.Equal($"There is no video device ({root}/dev has no video*): is a webcam plugged in?", output.ToString().Trim());

        // Only the node is made here, with no kernel entry beside it, so the card in the answer is
        // the one source for a name.
        Directory.CreateDirectory(Path.Combine(root, "dev"));
        File.WriteAllText(Path.Combine(root, "dev", "video4"), "");
        output = new StringWriter();
        CamerasCommand.List(new VideoDeviceTree(root, _ => new V4l2Answer("Integrated Camera", "uvcvideo", true, [])), output);
        Assert.StartsWith($"{root}/dev/video4  Integrated Camera (uvcvideo)\n    offers no picture format\n", output.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The data is static and cannot know the folder of a test instance, so ROOT stands in the path
    /// and in the message until the test replaces both.
    /// </summary>
    public static TheoryData<string, string> Nodes => new()
    {
        { "ROOT/notes", "ROOT/notes is no video device: it answers no V4L2 query." },
        { "/dev/null", "/dev/null is no video device: it answers no V4L2 query." },
        { "ROOT", "ROOT cannot be opened: is a directory." },
        { "ROOT/video7", "There is no device ROOT/video7." },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public void The_v4l2_query_of_a_node_that_is_no_camera_says_what_it_is(string node, string message)
    {
        File.WriteAllText(Path.Combine(root, "notes"), "not a camera");
        var path = node.Replace("ROOT", root);

        var ex = Assert.Throws<CameraUnavailableException>(() => V4l2Query.Ask(path));

        Assert.Equal(message.Replace("ROOT", root), ex.Message);
    }

    [Fact]
    public void A_node_that_is_no_camera_is_listed_with_what_the_query_found()
    {
        Device(0, "Not A Camera");

        var output = new StringWriter();
        // The node is an empty regular file, so the real query rejects it. Its message has to
        // become part of the device's line rather than end the command.
        CamerasCommand.List(new VideoDeviceTree(root, V4l2Query.Ask), output);

        Assert.Contains($"{root}/dev/video0  Not A Camera: {root}/dev/video0 is no video device: it answers no V4L2 query.", output.ToString());
        Assert.Contains("None of them gives pictures.", output.ToString());
    }

    [Fact]
    public void The_command_lists_this_machines_devices()
    {
        var output = new StringWriter();

        Assert.Equal(0, PagelifeCommandLine.Run(["cameras"], new CommandIo(output, TextWriter.Null)));

        // The machine may have cameras or none, so either opening is accepted.
        Assert.Matches("^(There is no video device|/dev/video)", output.ToString());
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Lays out one device as the listing looks for it. The name file ends in a newline, which must
    /// not show up in the output. Creating a folder that exists does nothing, so calls can follow
    /// one another in the same root.
    /// </summary>
    private void Device(int number, string name, bool node = true)
    {
        var listed = Directory.CreateDirectory(Path.Combine(root, "sys", "class", "video4linux", $"video{number}")).FullName;
        File.WriteAllText(Path.Combine(listed, "name"), name + "\n");
        if (node)
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "dev")).FullName, $"video{number}"), "");
    }
}
