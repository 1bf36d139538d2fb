namespace PageLife.Engine;

/// <summary>The app's own lifetime.</summary>
public interface IAppControl
{
    /// <summary>Asks the app to quit.</summary>
    void Quit();

    /// <summary>True once a quit has been asked for.</summary>
    bool QuitRequested { get; }
}

/// <summary>Records a quit request; the host ends its loop when it sees one.</summary>
public sealed class AppControl : IAppControl
{
    /// <inheritdoc />
    public bool QuitRequested { get; private set; }

    /// <summary>How many times a quit was asked for.</summary>
    public int QuitCount { get; private set; }

    /// <inheritdoc />
    public void Quit()
    {
        QuitRequested = true;
        QuitCount++;
    }
}
