namespace PageLife.Engine;

/// <summary>
/// The tracker's lifecycle callbacks: started once the camera first runs, paused and resumed with the app. A callback
/// that fails is written to the log given and the others still run, so no callback can bring the host down.
/// </summary>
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

    /// <summary>Marks the tracker started and calls the started callbacks, once; failures go to the log (or are thrown together without one).</summary>
    public void RaiseStarted(ILog? log = null)
    {
        if (IsStarted)
            return;
        IsStarted = true;
        CallAll(started.ToArray(), callback => callback(), "started", log);
    }

    /// <summary>Calls the pause callbacks: true when the app pauses, false when it resumes; failures go to the log (or are thrown together without one).</summary>
    public void RaisePaused(bool isPaused, ILog? log = null) =>
        CallAll(paused.ToArray(), callback => callback(isPaused), isPaused ? "pause" : "resume", log);

    private static void CallAll<T>(T[] callbacks, Action<T> call, string what, ILog? log) where T : Delegate
    {
        List<Exception>? failures = null;
        foreach (var callback in callbacks)
        {
            try
            {
                call(callback);
            }
            catch (Exception ex)
            {
                var owner = callback.Target?.GetType().Name ?? callback.Method.DeclaringType?.Name ?? "?";
                if (log is null)
                    (failures ??= []).Add(ex);
                else
                    log.Error($"The AR {what} callback of {owner} failed: {ex.Message}");
            }
        }
        if (failures is not null)
            throw new AggregateException($"AR {what} callbacks failed.", failures);
    }
}
