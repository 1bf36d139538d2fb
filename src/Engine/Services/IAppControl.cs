namespace PageLife.Engine;

/// <summary>The app's own lifetime.</summary>
public interface IAppControl
{
    /// <summary>Asks the app to quit.</summary>
    void Quit();

    /// <summary>True once a quit has been asked for.</summary>
    bool QuitRequested { get; }
}
