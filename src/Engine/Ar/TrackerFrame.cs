namespace PageLife.Engine;

/// <summary>What a tracker source reports for one frame: the camera image and the pose of each tracked target.</summary>
public sealed class TrackerFrame
{
    /// <summary>A frame with no image and nothing tracked.</summary>
    public static readonly TrackerFrame Empty = new(null, new Dictionary<string, TargetPose>());

    /// <summary>A frame of an image and the poses of the targets tracked in it, by target name.</summary>
    public TrackerFrame(Picture? cameraImage, IReadOnlyDictionary<string, TargetPose> tracked)
    {
        CameraImage = cameraImage;
        Tracked = tracked;
    }

    /// <summary>The camera image, or null when there is none yet.</summary>
    public Picture? CameraImage { get; }

    /// <summary>The targets tracked in this frame; a target not named here is not tracked.</summary>
    public IReadOnlyDictionary<string, TargetPose> Tracked { get; }
}
