using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>Where the window's frame input comes from: the mouse and keyboard, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>The input of the frame about to run.</summary>
    InputState Read();

    /// <summary>Whether the window has the user, when the source says so (a script); null asks the window.</summary>
    bool? Focused => null;

    /// <summary>Whether the user asked this frame to switch full screen on or off (F11); asked before <see cref="Read"/>.</summary>
    bool FullScreenPressed => Raylib.IsKeyPressed(KeyboardKey.F11);
}
