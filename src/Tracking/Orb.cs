using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>The one way features are found, for page images and camera frames alike, so their descriptors compare.</summary>
internal static class Orb
{
    /// <summary>The least contrast (grey levels) around a corner for FAST to take it.</summary>
    public const int FastThreshold = 12;

    /// <summary>The same for soft images (out of focus), whose corners rarely reach the usual contrast.</summary>
    public const int SoftFastThreshold = 6;

    /// <summary>ORB over <paramref name="levels"/> scales 1.2 apart (fewer for a frame enlarged to find small pages,
    /// whose large pages the frame at its working size finds).</summary>
    public static ORB Create(int features, int levels = 8, int fastThreshold = FastThreshold) =>
        ORB.Create(features, scaleFactor: 1.2f, nLevels: levels, edgeThreshold: 31, firstLevel: 0, wtaK: 2,
            scoreType: ORBScoreType.Harris, patchSize: 31, fastThreshold: fastThreshold);
}
