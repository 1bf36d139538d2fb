namespace PageLife.Desktop;

/// <summary>An address a page record uses, with what it must hold: a bundle (with a template of a name), a picture...</summary>
internal sealed record ContentLink(int Record, int Page, string Member, LinkKind Kind, string Address, string? Template = null);
