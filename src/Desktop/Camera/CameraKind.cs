namespace PageLife.Desktop;

/// <summary>The kinds of camera the AR screen can look through.</summary>
public enum CameraKind
{
    /// <summary>The virtual desk, its painted image sent through the tracker.</summary>
    Virtual,

    /// <summary>The virtual desk reporting the page's exact pose itself.</summary>
    Exact,

    /// <summary>A video file, played in a loop.</summary>
    File,

    /// <summary>A webcam through V4L2.</summary>
    Webcam,
}
