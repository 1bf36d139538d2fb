using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>A frame as the tracker saw it: the picture and the pages tracked in it, in the picture's pixels.</summary>
internal sealed record TrackedShot(PageLife.Engine.Picture Picture, IReadOnlyList<TrackedPage> Pages);
