namespace PageLife.Engine;

/// <summary>The one AR camera: while enabled the camera image and the tracking run, while disabled both stop.</summary>
public sealed class ArCamera
{
    /// <summary>Whether camera image and tracking run.</summary>
    public bool Enabled { get; set; } = true;
}
