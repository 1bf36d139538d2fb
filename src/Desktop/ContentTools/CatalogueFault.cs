namespace PageLife.Desktop;

/// <summary>
/// One thing a catalogue check found: the record it concerns (null for the document as a whole), that record's page
/// number as the app reads it, the member path inside the record, and what goes wrong. A warning is something the app
/// copes with but an author probably did not mean.
/// </summary>
internal sealed record CatalogueFault(int? Record, int? Page, string Member, string Message, bool IsWarning = false);
