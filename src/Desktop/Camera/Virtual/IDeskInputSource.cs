namespace PageLife.Desktop;

/// <summary>Where the virtual camera's steering comes from each frame: the window's mouse and keys, or nothing headless.</summary>
internal interface IDeskInputSource
{
    /// <summary>What the user did to the book this frame.</summary>
    DeskInput Read();

    /// <summary>The length of this frame in seconds, for steering held keys.</summary>
    float FrameSeconds { get; }
}
