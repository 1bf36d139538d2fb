/*
 * Prints the machine's video devices and the modes they offer, then a hint on how to use one. The
 * constructor only builds the command; its action passes the machine's device tree and the output
 * writer to List, which takes both as arguments and so can run on another tree. List sends each
 * device through Write, which adds frame rates by way of Rates. Nothing is kept between calls.
 */
using System.CommandLine;
using System.Globalization;

namespace PageLife.Desktop;

/// <summary>The "cameras" command: lists the machine's video devices with their names and the modes they offer.</summary>
internal sealed class CamerasCommand
{
    private const string Notes = """
        Lists every /dev/videoN with the name its driver gives it and, for a camera, each mode it offers: picture
        format (MJPG is compressed, which large sizes need for a full frame rate; YUYV and the like are not), size
        and frame rates. Devices that give no pictures (a webcam's metadata node, an output) are listed as such.
        Use a camera with pagelife run --camera /dev/videoN, asking for a mode with --camera-size WxH and
        --camera-fps N.
        Exit status: 0 done (also when there is no camera), 2 a usage error.
        """;

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public CamerasCommand(CommandIo io)
    {
        Command = new CommandWithNotes("cameras", "list the webcams (/dev/video*) with their names and modes", Notes);
        Command.SetAction(_ => List(VideoDeviceTree.Machine, io.Output));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Lists the devices of a tree; the exit status.</summary>
    public static int List(VideoDeviceTree tree, TextWriter output)
    {
        var devices = tree.List();
        // Having no device is an answer rather than a fault, so the status is still Done, as the
        // notes promise.
        if (devices.Count == 0)
        {
            output.WriteLine($"There is no video device ({tree.Nodes} has no video*): is a webcam plugged in?");
            return ExitStatus.Done;
        }
        foreach (var device in devices)
            Write(output, device);
        // The example names the first capturing device in the tree's order, so a metadata node
        // listed earlier is passed over.
        if (devices.FirstOrDefault(d => d.Captures) is { } first)
            output.WriteLine($"Use one: pagelife run --camera {first.Node}, and --camera-size WxH --camera-fps N for a mode it offers.");
        else
            output.WriteLine("None of them gives pictures.");
        return ExitStatus.Done;
    }

    private static void Write(TextWriter output, VideoDevice device)
    {
        if (device.Problem is { } problem)
        {
            output.WriteLine($"{device.Node}  {device.Title}: {problem}");
            return;
        }
        // Answer is taken as present once Problem is null; a device with neither would fail at the
        // next line.
        var answer = device.Answer!;
        if (!answer.Captures)
        {
            output.WriteLine($"{device.Node}  {device.Title}: gives no pictures (a metadata or output node of {answer.Driver})");
            return;
        }
        output.WriteLine($"{device.Node}  {device.Title} ({answer.Driver})");
        if (answer.Formats.Count == 0)
            output.WriteLine("    offers no picture format");
        foreach (var format in answer.Formats)
        {
            var code = $"{format.FourCc,-4}";
            // A span of sizes gets one line, with the rates of Sizes[0] labelled as the largest
            // size's, so the largest has to come first in that list.
            if (format.SizeSpan is { } span)
            {
                output.WriteLine($"    {code}  {span}{Rates(format.Sizes.Count > 0 ? format.Sizes[0] : null, " (at the largest)")}  {format.Description}");
                continue;
            }
            // Padding to nine characters fits "1920x1080", so "640x480" gets two spaces and the
            // rates line up.
            foreach (var size in format.Sizes)
                output.WriteLine($"    {code}  {$"{size.Width}x{size.Height}",-9}{Rates(size, "")}  {format.Description}");
        }
    }

    private static string Rates(WebcamFrameSize? size, string where)
    {
        if (size is null || size.Rates.Count == 0)
            return "";
        var rates = size.Rates.Select(r => r.ToString("0.##", CultureInfo.InvariantCulture));
        // Rates of 30 and 15 read "30 down to 15 fps" as a span and "30, 15 fps" as a list.
        return $"  {string.Join(size.RatesSpan ? " down to " : ", ", rates)} fps{where}";
    }
}
