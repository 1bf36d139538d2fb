namespace PageLife.Desktop.Tests;

/// <summary>A copy of the repository's demo folder in a temporary directory, built once, so tests leave the tree alone.</summary>
public sealed class DemoCopy : IDisposable
{
    public DemoCopy()
    {
        Source = Path.Combine(RepositoryRoot(), "demo");
        Directory = System.IO.Directory.CreateTempSubdirectory("pagelife-demo-").FullName;
        Copy(Source, Directory);
        StandIn360View();
        MakeLinksLocal();
        ContentBuild.Prepare(Directory);
    }

    /// <summary>The address the copy's "url" page opens: a loopback one, so no test reaches outside the machine.</summary>
    public const string LocalLink = "book.pdf";

    // Points the copy's "url" page at an address of the served copy itself.
    private void MakeLinksLocal()
    {
        var catalogue = Path.Combine(Directory, "catalogue.json");
        var text = File.ReadAllText(catalogue);
        File.WriteAllText(catalogue, System.Text.RegularExpressions.Regex.Replace(text, "\"https://[^\"]*\"", $"\"{LocalLink}\""));
    }

    // The 360 view's source comes from the viewers' side of the project; until it is there a minimal view of the
    // catalogue's template name stands in for it, so the rest of the book can still be checked end to end.
    private void StandIn360View()
    {
        var folder = Path.Combine(Directory, "sources", "360");
        if (System.IO.Directory.Exists(folder))
            return;
        System.IO.Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "View360.template.json"),
            """{"root": {"name": "View360", "tag": "360", "components": [{"type": "TextMesh", "Value": "360"}]}}""");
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
