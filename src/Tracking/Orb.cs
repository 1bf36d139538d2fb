using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>The one way features are found, for page images and camera frames alike, so their descriptors compare.</summary>
internal static class Orb
{
    public static ORB Create(int features) =>
        ORB.Create(features, scaleFactor: 1.2f, nLevels: 8, edgeThreshold: 31, firstLevel: 0, wtaK: 2,
            scoreType: ORBScoreType.Harris, patchSize: 31, fastThreshold: 12);
}
