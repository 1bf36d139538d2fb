namespace PageLife.Engine;

/// <summary>A running resumable task, owned by a component.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> steps;
    private readonly List<WebRequest> requests = [];

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    /// <summary>The component that owns the task.</summary>
    public Component Owner { get; }

    /// <summary>True once the task has ended or been stopped.</summary>
    public bool IsFinished { get; private set; }

    internal Wait? Current { get; private set; }

    internal double ResumeAt { get; private set; }

    internal long WaitedFromFrame { get; private set; }

    internal void Step(FrameClock clock)
    {
        if (IsFinished)
            return;
        if (!steps.MoveNext())
        {
            Finish();
            return;
        }
        Current = steps.Current ?? Wait.NextFrame;
        WaitedFromFrame = clock.Frame.FrameCount;
        if (Current is Wait.GameSeconds s)
            ResumeAt = clock.Frame.Time + s.Duration;
    }

    // No wait ends in the frame it began in, so a task never runs two steps in one frame.
    internal bool IsReady(FrameClock clock) => clock.Frame.FrameCount > WaitedFromFrame && Current switch
    {
        Wait.GameSeconds => clock.HasReached(ResumeAt),
        Wait.Request r => r.WebRequest.IsDone,
        _ => true,
    };

    internal void Adopt(WebRequest request)
    {
        requests.RemoveAll(r => r.Completion.IsCompleted);
        requests.Add(request);
    }

    internal void Stop()
    {
        if (IsFinished)
            return;
        if (Current is Wait.Request r)
            r.WebRequest.Dispose();
        foreach (var running in requests)
            if (!running.Completion.IsCompleted)
                running.Dispose();
        Finish();
    }

    private void Finish()
    {
        IsFinished = true;
        Current = null;
        requests.Clear();
        steps.Dispose();
    }
}
