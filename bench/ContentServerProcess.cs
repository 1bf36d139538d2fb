using System.Diagnostics;

namespace PageLife.Bench;

/// <summary>
/// The bench's content served from a process of its own, as a reader's content comes from another machine: the
/// server's buffers and threads then take nothing from the app's heap and collections. The child prints the catalogue's
/// and the 360 bundle's addresses and serves until its input closes.
/// </summary>
internal sealed class ContentServerProcess : IDisposable
{
    private const string Marker = "CATALOGUE ";
    private const string BundleMarker = "BUNDLE ";

    private readonly Process child;

    public ContentServerProcess(int galleryPictures)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("No program path.");
        var start = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            start.ArgumentList.Add(typeof(ContentServerProcess).Assembly.Location);
        foreach (var arg in new[] { "--child", "content-server", galleryPictures.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        child = Process.Start(start) ?? throw new InvalidOperationException("The content server did not start.");
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(BundleMarker, StringComparison.Ordinal))
                Bundle = line[BundleMarker.Length..];
            if (line.StartsWith(Marker, StringComparison.Ordinal))
            {
                CatalogueAddress = line[Marker.Length..];
                return;
            }
        }
        throw new InvalidOperationException($"The content server ended without an address (exit {child.ExitCode}).");
    }

    public string CatalogueAddress { get; } = "";

    /// <summary>The address of the demo's 360 bundle that the catalogue's page 1 names.</summary>
    public string Bundle { get; } = "";

    /// <summary>The child's side: serves the content until its input closes.</summary>
    public static void Serve(string[] args)
    {
        using var content = new BenchContent(int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture));
        WarmUp(content);
        Console.Out.WriteLine(BundleMarker + content.Bundle);
        Console.Out.WriteLine(Marker + content.CatalogueAddress);
        Console.Out.Flush();
        Console.In.ReadToEnd();
    }

    // A reader's server has served others before: its own first requests (its code compiled, its files opened) are
    // made here, before the app asks, so that the app's first press is not charged for them.
    private static void WarmUp(BenchContent content)
    {
        using var http = new HttpClient();
        foreach (var address in new[] { content.CatalogueAddress, content.Bundle, content.FirstPicture })
            http.GetByteArrayAsync(address).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        child.StandardInput.Close();
        if (!child.WaitForExit(10_000))
            child.Kill();
        child.Dispose();
    }
}
