namespace PageLife.Desktop.Tests;

/// <summary>A copy of the repository's demo folder in a temporary directory, built once, so tests leave the tree alone.</summary>
public sealed class DemoCopy : IDisposable
{
    public DemoCopy()
    {
        Source = Path.Combine(RepositoryRoot(), "demo");
        Directory = System.IO.Directory.CreateTempSubdirectory("pagelife-demo-").FullName;
        Copy(Source, Directory);
        ContentBuild.Prepare(Directory);
    }

    /// <summary>The demo folder in the repository.</summary>
    public string Source { get; }

    /// <summary>The built copy.</summary>
    public string Directory { get; }

    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PageLife.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root is not above the test folder.");
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in System.IO.Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith(ContentServer.BuildFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            var target = Path.Combine(to, relative);
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
