namespace PageLife.Desktop;

/// <summary>Start-up work that goes on beside the window's first frames; the window tells it of each frame on its own thread.</summary>
public interface IStartupWork
{
    /// <summary>
    /// Called on the window's thread after each frame that another frame follows (so never in a run asked for one
    /// frame), with the frames run so far; a fault of the work is thrown from here and ends the window's run.
    /// </summary>
    void AfterFrame(long frames);
}
