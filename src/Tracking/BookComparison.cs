namespace PageLife.Tracking;

/// <summary>
/// What comparing a book's pages with each other found: for each page, which of its features another page repeats in
/// the same arrangement, and how many it shares with each such page (by page index).
/// </summary>
internal sealed record BookComparison(bool[][] Common, List<(int Other, int Count)>[] Shared)
{
    /// <summary>Whether it fits features of these counts.</summary>
    public bool Fits(IReadOnlyList<ImageFeatures> features) =>
        Common.Length == features.Count && Common.Zip(features).All(p => p.First.Length == p.Second.Count)
        && Shared.All(list => list.All(s => s.Other >= 0 && s.Other < features.Count));
}
