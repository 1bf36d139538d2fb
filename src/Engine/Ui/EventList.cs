namespace PageLife.Engine;

/// <summary>A bindable event: the operations bound to it, called in order when it fires.</summary>
public sealed class EventList
{
    private readonly List<(string Description, Action Call)> bindings = [];

    /// <summary>The number of bindings.</summary>
    public int Count => bindings.Count;

    /// <summary>A description of each binding ("target/Component.operation(argument)").</summary>
    public IReadOnlyList<string> Descriptions => bindings.Select(b => b.Description).ToArray();

    /// <summary>Binds an operation.</summary>
    public void Add(Action call, string description = "code") => bindings.Add((description, call));

    /// <summary>Binds every operation another list binds, in its order.</summary>
    public void AddAll(EventList other) => bindings.AddRange(other.bindings);

    /// <summary>Removes every binding.</summary>
    public void Clear() => bindings.Clear();

    /// <summary>Calls every bound operation in order; a failing one is reported and the rest still run.</summary>
    public void Invoke(ILog? log = null)
    {
        foreach (var (description, call) in bindings.ToArray())
        {
            try
            {
                call();
            }
            catch (Exception ex) when (log is not null)
            {
                log.Error($"{description}: {ex.Message}");
            }
        }
    }
}
