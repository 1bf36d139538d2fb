using System.Diagnostics;

namespace PageLife.TestSupport;

/// <summary>
/// A folder on a disk of a few kilobytes (a tmpfs mounted for the test), to see what a full disk does. Mounting needs
/// root; where it cannot be done, <see cref="Mount"/> says why and the test skips.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    /// <summary>The mounted folder.</summary>
    public string Folder { get; }

    /// <summary>A small disk, or null with the reason it cannot be had here.</summary>
    public static SmallDisk? Mount(int kilobytes, out string? whyNot)
    {
        var folder = Directory.CreateTempSubdirectory("pagelife-small-disk-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        if (code == 0)
        {
            whyNot = null;
            return new SmallDisk(folder);
        }
        Directory.Delete(folder);
        whyNot = $"a small tmpfs cannot be mounted here (mount says: {output.Trim()})";
        return null;
    }

    public void Dispose()
    {
        Run("umount", Folder);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in arguments)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
