namespace PageLife.Tracking;

/// <summary>
/// Picks the pages worth a geometric check for a frame's features: each frame feature votes for the page of its
/// nearest indexed feature, found by hashing rather than by comparing with every page, so a book of a hundred pages
/// costs little more than one of ten.
/// </summary>
internal sealed class CandidateIndex
{
    // Up to this many pages every page is checked; hashing would only lose matches.
    private const int CheckAllUpTo = 8;
    private const int MaxCandidates = 8;
    private const int VoteDistance = 64;

    private readonly IReadOnlyList<PageTarget> pages;
    private readonly HammingLsh? lsh;

    public CandidateIndex(IReadOnlyList<PageTarget> pages, int seed)
    {
        this.pages = pages;
        if (pages.Count > CheckAllUpTo)
            lsh = new HammingLsh(pages.Select((p, i) => (i, p.DescriptorBytes)).ToList(), seed);
    }

    /// <summary>The pages to check for frame descriptors (32 bytes each, back to back), most likely first. Not
    /// thread-safe: one detector uses an index at a time.</summary>
    public IReadOnlyList<PageTarget> For(byte[] frameDescriptors, int minVotes)
    {
        if (lsh is null)
            return pages;
        var votes = new int[pages.Count];
        var count = frameDescriptors.Length / ImageFeatures.DescriptorBytes;
        for (var i = 0; i < count; i++)
        {
            var best = -1;
            var bestDistance = int.MaxValue;
            lsh.Near(frameDescriptors.AsSpan(i * ImageFeatures.DescriptorBytes, ImageFeatures.DescriptorBytes), VoteDistance, -1,
                (entry, distance) =>
                {
                    if (distance < bestDistance)
                        (best, bestDistance) = (entry, distance);
                });
            if (best >= 0)
                votes[lsh.OwnerOf(best)]++;
        }
        return Enumerable.Range(0, pages.Count)
            .Where(p => votes[p] >= minVotes)
            .OrderByDescending(p => votes[p]).ThenBy(p => p)
            .Take(MaxCandidates)
            .Select(p => pages[p])
            .ToList();
    }
}
