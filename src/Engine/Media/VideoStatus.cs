namespace PageLife.Engine;

/// <summary>The stages of a video session.</summary>
public enum VideoStatus
{
    /// <summary>Opening the link and reading its details.</summary>
    Opening,

    /// <summary>Waiting for frames.</summary>
    Buffering,

    /// <summary>Frames are being shown.</summary>
    Playing,

    /// <summary>Halted by a pause.</summary>
    Paused,

    /// <summary>The video has run to its end.</summary>
    Ended,

    /// <summary>The link cannot be played; see the error.</summary>
    Failed,
}
