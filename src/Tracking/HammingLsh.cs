using System.Numerics;

namespace PageLife.Tracking;

/// <summary>
/// Near-neighbour search over 256-bit descriptors of many pages: several hash tables, each keyed by a fixed random
/// choice of bits, so a query looks only at descriptors sharing a key with it rather than at every page's. The bit
/// choice comes from a seed, so results repeat.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The per-thread scratch lives as long as the index that holds the search and goes with it when it is collected.")]
internal sealed class HammingLsh
{
    private const int Tables = 10;

    // Keys long enough that a bucket holds a handful of descriptors however many pages there are.
    private readonly int keyLength;
    // Which descriptors a query has looked at already, one record per thread, so trackers on several threads can
    // share one index.
    private readonly ThreadLocal<Visits> visits;

    private sealed class Visits(int count)
    {
        public readonly int[] Stamps = new int[count];
        public int Query;
    }

    private readonly ulong[] words;
    private readonly int[] owners;
    private readonly int[] locals;
    private readonly int[][] keyBits;
    // Each table's buckets back to back: bucket k of table t holds entries[t][starts[t][k]..starts[t][k + 1]], in the
    // order the descriptors were given. Two arrays a table instead of an array a bucket keep the garbage collector's
    // marking of a large index short.
    private readonly int[][] starts;
    private readonly int[][] entries;

    /// <summary>Indexes descriptors (32 bytes each, back to back), each belonging to an owner (a page).</summary>
    public HammingLsh(IReadOnlyList<(int Owner, byte[] Descriptors)> sets, int seed)
    {
        var total = sets.Sum(s => s.Descriptors.Length / ImageFeatures.DescriptorBytes);
        words = new ulong[total * 4];
        owners = new int[total];
        locals = new int[total];
        var n = 0;
        foreach (var (owner, descriptors) in sets)
            for (var i = 0; i < descriptors.Length / ImageFeatures.DescriptorBytes; i++, n++)
            {
                owners[n] = owner;
                locals[n] = i;
                for (var w = 0; w < 4; w++)
                    words[n * 4 + w] = BitConverter.ToUInt64(descriptors, i * ImageFeatures.DescriptorBytes + w * 8);
            }
        visits = new ThreadLocal<Visits>(() => new Visits(total));
        keyLength = Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(2, total))) + 1, 12, 20);
        var random = new Random(seed);
        keyBits = Enumerable.Range(0, Tables).Select(_ => Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(keyLength).ToArray()).ToArray();
        starts = new int[Tables][];
        entries = new int[Tables][];
        var keys = new int[total];
        for (var t = 0; t < Tables; t++)
            (starts[t], entries[t]) = Buckets(t, keys);
    }

    // A counting sort of the descriptors by their key in one table.
    private (int[] Starts, int[] Entries) Buckets(int table, int[] keys)
    {
        var bucketStarts = new int[(1 << keyLength) + 1];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = Key(table, words.AsSpan(i * 4, 4));
            bucketStarts[keys[i] + 1]++;
        }
        for (var k = 1; k < bucketStarts.Length; k++)
            bucketStarts[k] += bucketStarts[k - 1];
        var filled = bucketStarts[..^1];
        var bucketEntries = new int[keys.Length];
        for (var i = 0; i < keys.Length; i++)
            bucketEntries[filled[keys[i]]++] = i;
        return (bucketStarts, bucketEntries);
    }

    /// <summary>How many descriptors are indexed.</summary>
    public int Count => owners.Length;

    /// <summary>The owner of an indexed descriptor.</summary>
    public int OwnerOf(int entry) => owners[entry];

    /// <summary>The descriptor's place among its owner's.</summary>
    public int LocalOf(int entry) => locals[entry];

    /// <summary>Bits differing between two descriptors of 32 bytes.</summary>
    public static int Distance(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var d = 0;
        for (var w = 0; w < 32; w += 8)
            d += BitOperations.PopCount(BitConverter.ToUInt64(a.Slice(w, 8)) ^ BitConverter.ToUInt64(b.Slice(w, 8)));
        return d;
    }

    /// <summary>
    /// Calls back with each indexed descriptor within a distance of the query (32 bytes) whose owner is not excluded,
    /// once per descriptor.
    /// </summary>
    public void Near(ReadOnlySpan<byte> descriptor, int maxDistance, int excludeOwner, Action<int, int> found)
    {
        Span<ulong> q = stackalloc ulong[4];
        for (var w = 0; w < 4; w++)
            q[w] = BitConverter.ToUInt64(descriptor.Slice(w * 8, 8));
        var seen = visits.Value!;
        if (++seen.Query == int.MaxValue)
        {
            Array.Clear(seen.Stamps);
            seen.Query = 1;
        }
        var query = seen.Query;
        var visited = seen.Stamps;
        for (var t = 0; t < Tables; t++)
        {
            var key = Key(t, q);
            foreach (var entry in entries[t].AsSpan(starts[t][key]..starts[t][key + 1]))
            {
                if (owners[entry] == excludeOwner || visited[entry] == query)
                    continue;
                visited[entry] = query;
                var distance = Distance(q, entry);
                if (distance <= maxDistance)
                    found(entry, distance);
            }
        }
    }

    private int Distance(ReadOnlySpan<ulong> q, int entry) =>
        HammingMatcher.Distance(q, words.AsSpan(entry * HammingMatcher.Words, HammingMatcher.Words));

    private int Key(int table, ReadOnlySpan<ulong> d)
    {
        var key = 0;
        foreach (var bit in keyBits[table])
            key = (key << 1) | (int)((d[bit >> 6] >> (bit & 63)) & 1);
        return key;
    }
}
