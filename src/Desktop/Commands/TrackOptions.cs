namespace PageLife.Desktop;

/// <summary>The options of "track": the page images, the input, and what to write.</summary>
internal sealed record TrackOptions(string Targets, string Input, bool Json, string? Overlay);
