using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Where the window's frame input comes from: the mouse and keyboard, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>The input of the frame about to run.</summary>
    InputState Read();

    /// <summary>Whether the window has the user, when the source says so (a script); null asks the window.</summary>
    bool? Focused => null;
}
