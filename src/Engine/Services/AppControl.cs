namespace PageLife.Engine;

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
