namespace PageLife.Tracking;

/// <summary>Picks the pages worth a geometric check for a frame's features.</summary>
internal sealed class CandidateIndex(IReadOnlyList<PageTarget> pages)
{
    public IReadOnlyList<PageTarget> Pages { get; } = pages;
}
