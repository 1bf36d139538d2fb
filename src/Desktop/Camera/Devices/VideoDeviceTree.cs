using System.Globalization;
using System.Text.RegularExpressions;

namespace PageLife.Desktop;

/// <summary>
/// The video devices of a device tree: every /dev/videoN node and every device the kernel lists in
/// /sys/class/video4linux, in number order, each with its driver's name and its answer to the V4L2 queries. The tree's
/// root is "/" for the machine's own devices.
/// </summary>
internal sealed partial class VideoDeviceTree(string root, Func<string, V4l2Answer> ask)
{
    private const int NameLimit = 128;

    /// <summary>The machine's own devices, asked through V4L2.</summary>
    public static VideoDeviceTree Machine { get; } = new("/", V4l2Query.Ask);

    /// <summary>Where the device nodes are (/dev).</summary>
    public string Nodes => Path.Combine(root, "dev");

    /// <summary>Every device, in number order.</summary>
    public IReadOnlyList<VideoDevice> List()
    {
        var listed = Path.Combine(root, "sys", "class", "video4linux");
        var numbers = Numbers(Nodes).Union(Numbers(listed)).Order();
        return numbers.Select(n => Device(Path.Combine(Nodes, $"video{n}"), Path.Combine(listed, $"video{n}", "name"))).ToList();
    }

    private VideoDevice Device(string node, string nameFile)
    {
        var name = ReadName(nameFile);
        if (!File.Exists(node))
            return new VideoDevice(node, name, null, $"the kernel lists it, but there is no device node {node}");
        try
        {
            return new VideoDevice(node, name, ask(node), null);
        }
        catch (CameraUnavailableException ex)
        {
            return new VideoDevice(node, name, null, ex.Message);
        }
    }

    private static string? ReadName(string file)
    {
        try
        {
            using var reader = new StreamReader(file);
            var buffer = new char[NameLimit];
            var read = reader.ReadBlock(buffer);
            var line = new string(buffer, 0, read).Split('\n')[0].Trim();
            return line.Length > 0 ? line : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<int> Numbers(string folder)
    {
        if (!Directory.Exists(folder))
            return [];
        return Directory.EnumerateFileSystemEntries(folder, "video*")
            .Select(p => VideoNumber().Match(Path.GetFileName(p)))
            .Where(m => m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"^video(\d{1,3})$")]
    private static partial Regex VideoNumber();
}
