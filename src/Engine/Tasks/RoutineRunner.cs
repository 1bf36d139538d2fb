namespace PageLife.Engine;

/// <summary>Steps the resumable tasks of every component once per frame, after the per-frame hooks.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];
    private readonly Runtime runtime;
    private Routine? stepping;

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>The number of tasks still running.</summary>
    public int Count => routines.Count(r => !r.IsFinished);

    internal Routine Start(Component owner, IEnumerable<Wait> steps)
    {
        var routine = new Routine(owner, steps.GetEnumerator());
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            runtime.Services.Log.Error($"{owner.GetType().Name} on \"{owner.Owner.Path}\" cannot begin a task while its object is inactive.");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        // By index up to the count at the call: ending a task runs its finally blocks, which may begin other tasks
        // (appended after it); nothing is removed from the list until ResumeReady's sweep.
        for (int i = 0, n = routines.Count; i < n; i++)
            if (routines[i].Owner == owner)
                routines[i].Stop();
    }

    internal void ResumeReady()
    {
        // Tasks begun during these steps are appended and have run their first step already, so the count is taken once.
        for (int i = 0, n = routines.Count; i < n; i++)
            if (routines[i] is { IsFinished: false } r && r.IsReady(runtime.Clock))
                Advance(r);
        routines.RemoveAll(static r => r.IsFinished);
    }

    // A request begun during a task's step belongs to that task and is cancelled when the task stops.
    internal void Adopt(WebRequest request) => stepping?.Adopt(request);

    private void Advance(Routine routine)
    {
        var outer = stepping;
        stepping = routine;
        try
        {
            routine.Step(runtime.Clock);
        }
        catch (Exception ex)
        {
            runtime.ReportFailure(routine.Owner, ex);
            routine.Stop();
        }
        finally
        {
            stepping = outer;
        }
    }
}
