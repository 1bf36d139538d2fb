using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace PageLife.TestSupport;

/// <summary>
/// Files that are not what a reader expects, made in a folder of their own: a named pipe no one writes, a link to an
/// endless device, a socket, a folder given as a file. The folder goes with its owner.
/// </summary>
public sealed class HostileFiles : IDisposable
{
    private readonly List<Socket> sockets = [];

    public HostileFiles() => Directory.CreateDirectory(Folder);

    public string Folder { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pagelife-hostile-" + Guid.NewGuid().ToString("N"));

    /// <summary>The kinds every file reader must refuse, by fixture name, for tables of cases.</summary>
    public static IReadOnlyList<string> Kinds { get; } = ["pipe", "zero", "folder", "socket"];

    /// <summary>A hostile file of a kind ("pipe", "zero", "folder", "socket") under the name.</summary>
    public string Make(string kind, string name) => kind switch
    {
        "pipe" => Pipe(name),
        "zero" => LinkTo("/dev/zero", name),
        "folder" => Directory.CreateDirectory(Path(name)).FullName,
        "socket" => Socket(name),
        _ => throw new ArgumentException($"no hostile file of kind {kind}", nameof(kind)),
    };

    /// <summary>A named pipe that no one ever writes to: opening it to read waits for ever.</summary>
    public string Pipe(string name)
    {
        var path = Path(name);
        if (MakeFifo(path, 0x1B6) != 0)
            throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>A symbolic link to a file elsewhere (/dev/zero: a file that never ends).</summary>
    public string LinkTo(string target, string name)
    {
        var path = Path(name);
        System.IO.File.CreateSymbolicLink(path, target);
        return path;
    }

    /// <summary>A listening Unix socket.</summary>
    public string Socket(string name)
    {
        var path = Path(name);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        sockets.Add(socket);
        return path;
    }

    /// <summary>A file of the bytes.</summary>
    public string File(string name, byte[] bytes)
    {
        var path = Path(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A sparse file of the length: large on paper, nothing on disk.</summary>
    public string Sparse(string name, long length)
    {
        var path = Path(name);
        using var stream = System.IO.File.Create(path);
        stream.SetLength(length);
        return path;
    }

    /// <summary>
    /// A motion-JPEG video made by ffmpeg of grey frames of each size in turn (one frame a size), small on disk however
    /// large its frames: "16000x16000" makes a 4.5 MB file whose one frame decodes to 768 MB.
    /// </summary>
    public string Mjpeg(string name, params string[] sizes)
    {
        var path = Path(name);
        var parts = new List<string>();
        foreach (var (size, i) in sizes.Select((s, i) => (s, i)))
        {
            var part = Path($"{name}.{i}.mjpeg");
            Ffmpeg("-f", "lavfi", "-i", $"color=c=gray:s={size}", "-frames:v", "1", "-c:v", "mjpeg", "-q:v", "31", "-f", "mjpeg", part);
            parts.Add(part);
        }
        using (var output = System.IO.File.Create(path))
            foreach (var part in parts)
            {
                using (var input = System.IO.File.OpenRead(part))
                    input.CopyTo(output);
                System.IO.File.Delete(part);
            }
        return path;
    }

    /// <summary>
    /// A video made by ffmpeg whose stream changes its frame size mid-way, as a camera's may: a second of frames of the
    /// first size (more than a probe of the stream decodes), then two frames of each size in turn, in H.264 ("h264") or VP9 ("vp9"), each part encoded on its own and joined, then put in the container the
    /// name ends with (.mkv, .webm; .h264 and .ivf stay as joined). The container says the first size.
    /// </summary>
    public string SizeChanging(string name, string codec, params string[] sizes)
    {
        var path = Path(name);
        var raw = Path(name + (codec == "h264" ? ".h264" : ".ivf"));
        using (var joined = System.IO.File.Create(raw))
            foreach (var (size, i) in sizes.Select((s, i) => (s, i)))
            {
                var part = Path($"{name}.{i}.part");
                string[] encoder = codec == "h264"
                    ? ["-c:v", "libx264", "-preset", "ultrafast", "-f", "h264"]
                    : ["-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8", "-f", "ivf"];
                Ffmpeg(["-f", "lavfi", "-i", $"testsrc2=s={size}:r=30", "-frames:v", i == 0 ? "30" : "2", .. encoder, part]);
                var bytes = System.IO.File.ReadAllBytes(part);
                // An IVF file's 32-byte header is written once; the frames of each part follow it.
                joined.Write(bytes, codec == "h264" || i == 0 ? 0 : 32, bytes.Length - (codec == "h264" || i == 0 ? 0 : 32));
                System.IO.File.Delete(part);
            }
        if (raw == path)
            return path;
        Ffmpeg("-r", "30", "-i", raw, "-c", "copy", path);
        System.IO.File.Delete(raw);
        return path;
    }

    /// <summary>
    /// A PNG made by ffmpeg of its test pattern in a pixel format ("pal8", "gray16be", "monob", ...), each row filtered
    /// by whichever of PNG's filters suits it, so every way a PNG stores rows is in it.
    /// </summary>
    public string Png(string name, string size, string pixelFormat)
    {
        var path = Path(name);
        Ffmpeg("-f", "lavfi", "-i", $"testsrc2=s={size}", "-frames:v", "1", "-pix_fmt", pixelFormat, "-pred", "mixed", "-c:v", "png", "-f", "image2", path);
        return path;
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-nostdin", "-hide_banner", "-loglevel", "error", "-y", .. arguments])
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg could not make the test video: {error}");
    }

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    public void Dispose()
    {
        foreach (var socket in sockets)
            socket.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
