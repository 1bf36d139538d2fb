namespace PageLife.Desktop;

/// <summary>What a check looked at and what it left alone, so its report can say both.</summary>
internal sealed class CheckScope
{
    private readonly List<LinkKind> files = [];
    private readonly List<LinkKind> fetched = [];
    private readonly List<LinkKind> notFetched = [];

    /// <summary>Whether the catalogue itself could be read.</summary>
    public bool CatalogueRead { get; set; }

    /// <summary>Whether the catalogue is a file, which may have page images beside it.</summary>
    public bool OnDisk { get; set; }

    /// <summary>How many page images were rated; null when there is no pages folder beside the catalogue.</summary>
    public int? PageImages { get; set; }

    /// <summary>Notes a file beside the catalogue that was checked.</summary>
    public void File(LinkKind kind) => files.Add(kind);

    /// <summary>Notes a served address that was fetched.</summary>
    public void Fetched(LinkKind kind) => fetched.Add(kind);

    /// <summary>Notes a served address that was not fetched.</summary>
    public void NotFetched(LinkKind kind) => notFetched.Add(kind);

    /// <summary>How many files, fetched and unfetched addresses there were.</summary>
    public (int Files, int Fetched, int NotFetched) Counts => (files.Count, fetched.Count, notFetched.Count);

    /// <summary>The report's lines: what was checked and, when anything was not, what and how to check it.</summary>
    public IEnumerable<string> Lines()
    {
        List<string> looked = [CatalogueRead ? "the catalogue" : "the catalogue (unreadable, so nothing it names)"];
        if (files.Count > 0)
            looked.Add($"{Count(files.Count, "file")} beside it ({Kinds(files)})");
        if (fetched.Count > 0)
            looked.Add($"{Count(fetched.Count, "served address", "served addresses")} ({Kinds(fetched)})");
        if (PageImages is { } pages)
            looked.Add($"{Count(pages, "page image")} in pages/");
        yield return $"Checked: {string.Join(", ", looked)}.";
        if (notFetched.Count > 0)
            yield return $"Not checked: {Count(notFetched.Count, "served address", "served addresses")} ({Kinds(notFetched)}); --online fetches them through the app's web client.";
        if (PageImages is null && OnDisk)
            yield return "Not checked: page images (there is no pages/ folder beside the catalogue).";
    }

    private static string Kinds(List<LinkKind> kinds) =>
        string.Join(", ", kinds.GroupBy(k => k).OrderBy(g => g.Key).Select(g => Count(g.Count(), Name(g.Key), Names(g.Key))));

    private static string Name(LinkKind kind) => kind switch
    {
        LinkKind.Bundle => "bundle",
        LinkKind.Picture => "picture",
        LinkKind.Video => "video",
        LinkKind.WebPage => "web page",
        _ => "PDF document",
    };

    private static string Names(LinkKind kind) => Name(kind) + "s";

    private static string Count(int n, string one, string? many = null) => n == 1 ? $"1 {one}" : $"{n} {many ?? one + "s"}";
}
