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

/// <summary>An address a page record uses, with what it must hold: a bundle (with a template of a name), a picture...</summary>
internal sealed record ContentLink(int Record, int Page, string Member, LinkKind Kind, string Address, string? Template = null);
