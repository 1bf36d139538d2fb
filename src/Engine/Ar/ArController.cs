namespace PageLife.Engine;

/// <summary>The tracker's lifecycle callbacks: started once the camera first runs, paused and resumed with the app.</summary>
public sealed class ArController
{
    private readonly List<Action> started = [];
    private readonly List<Action<bool>> paused = [];

    /// <summary>True once the started callbacks have been called.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Adds a callback called when the tracker has started.</summary>
    public void RegisterStartedCallback(Action callback) => started.Add(callback);

    /// <summary>Adds a callback called with true when the app pauses and false when it resumes.</summary>
    public void RegisterPauseCallback(Action<bool> callback) => paused.Add(callback);

    /// <summary>The number of started callbacks registered.</summary>
    public int StartedCallbackCount => started.Count;

    /// <summary>The number of pause callbacks registered.</summary>
    public int PauseCallbackCount => paused.Count;

    /// <summary>Marks the tracker started and calls the started callbacks, once.</summary>
    public void RaiseStarted()
    {
        if (IsStarted)
            return;
        IsStarted = true;
        foreach (var callback in started.ToArray())
            callback();
    }

    /// <summary>Calls the pause callbacks: true when the app pauses, false when it resumes.</summary>
    public void RaisePaused(bool isPaused)
    {
        foreach (var callback in paused.ToArray())
            callback(isPaused);
    }
}
