namespace PageLife.App;

/// <summary>
/// One load of the page loader: a page load, a canvas load or the start-up bundle, and whether it still has the
/// screen. A newer load of the same kind supersedes it: its tasks then end without showing anything, so overlapping
/// loads never show another page's content or stack two viewers.
/// </summary>
internal sealed class PageLoad
{
    private PageLoad(int? pageNumber, string what)
    {
        PageNumber = pageNumber;
        What = what;
    }

    /// <summary>The page the load is for; null for the start-up bundle.</summary>
    public int? PageNumber { get; }

    /// <summary>What failure lines call the load: "Page 4", "Canvas of page 4".</summary>
    public string What { get; }

    /// <summary>True for the start-up bundle's load.</summary>
    public bool IsStartUp => PageNumber is null;

    /// <summary>True once a newer load of the same kind has begun.</summary>
    public bool IsSuperseded { get; private set; }

    /// <summary>A page load of a page number.</summary>
    public static PageLoad Page(int pageNumber) => new(pageNumber, $"Page {pageNumber}");

    /// <summary>A canvas load of a page number.</summary>
    public static PageLoad Canvas(int pageNumber) => new(pageNumber, $"Canvas of page {pageNumber}");

    /// <summary>The start-up bundle's load.</summary>
    public static PageLoad StartUp(string address) => new(null, $"Start-up bundle \"{address}\"");

    /// <summary>Marks the load as overtaken by a newer one.</summary>
    public void Supersede() => IsSuperseded = true;
}
