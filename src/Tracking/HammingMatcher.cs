using System.Numerics;
using System.Runtime.CompilerServices;

namespace PageLife.Tracking;

/// <summary>
/// Brute-force nearest neighbours between 256-bit descriptors held as four 64-bit words each: for every query, the
/// three nearest of a page's descriptors. Plain popcount over the words is several times quicker here than a
/// general matcher.
/// </summary>
internal static class HammingMatcher
{
    public const int Words = 4;

    public readonly record struct Nearest(int Best, int BestDistance, int Second, int SecondDistance, int Third, int ThirdDistance);

    /// <summary>The bits two descriptors differ in, each given as its four words.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    /// <summary>
    /// Eight bytes make a word, and trailing bytes that do not fill one are dropped. A 32-byte
    /// descriptor becomes words 0 to 3, the next one words 4 to 7.
    /// </summary>
    public static ulong[] ToWords(byte[] descriptors)
    {
        var words = new ulong[descriptors.Length / 8];
        for (var i = 0; i < words.Length; i++)
            words[i] = BitConverter.ToUInt64(descriptors, i * 8);
        return words;
    }

    public static Nearest[] Match(ulong[] queries, ulong[] train)
    {
        var queryCount = queries.Length / Words;
        var trainCount = train.Length / Words;
        var result = new Nearest[queryCount];
        for (var q = 0; q < queryCount; q++)
        {
            var a0 = queries[q * 4];
            var a1 = queries[q * 4 + 1];
            var a2 = queries[q * 4 + 2];
            var a3 = queries[q * 4 + 3];
            // Index -1 with distance int.MaxValue marks an unfilled place: with two train
            // descriptors, Third stays -1. Callers must test the index before using it.
            int b1 = -1, b2 = -1, b3 = -1;
            int d1 = int.MaxValue, d2 = int.MaxValue, d3 = int.MaxValue;
            for (var t = 0; t < trainCount; t++)
            {
                var at = t * 4;
                var d = BitOperations.PopCount(a0 ^ train[at]) + BitOperations.PopCount(a1 ^ train[at + 1])
                    + BitOperations.PopCount(a2 ^ train[at + 2]) + BitOperations.PopCount(a3 ^ train[at + 3]);
                // d1 <= d2 <= d3 holds throughout, so failing against d3 rules out all three
                // places. On a tie the earlier index stays ahead.
                if (d >= d3)
                    continue;
                // A new entry pushes the worse ones down: distances 40, 25, 30 leave 40, then 25
                // and 40, then 25, 30 and 40.
                if (d < d1)
                {
                    (b3, d3, b2, d2) = (b2, d2, b1, d1);
                    (b1, d1) = (t, d);
                }
                else if (d < d2)
                {
                    (b3, d3) = (b2, d2);
                    (b2, d2) = (t, d);
                }
                else
                {
                    (b3, d3) = (t, d);
                }
            }
            result[q] = new Nearest(b1, d1, b2, d2, b3, d3);
        }
        return result;
    }
}
