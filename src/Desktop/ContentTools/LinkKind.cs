namespace PageLife.Desktop;

/// <summary>What an address of a page record leads to, for the online check.</summary>
internal enum LinkKind
{
    Bundle,
    Picture,
    Video,
    WebPage,
    Pdf,
}
