namespace PageLife.Engine;

/// <summary>
/// An amount (connections, bytes) shared by requests in the order they ask: a request waits while what it asks would
/// take the total past the capacity, and none overtakes one that waits before it. A request alone may take more than the
/// capacity, so that nothing too large for it waits for ever.
/// </summary>
internal sealed class FairAllowance(long capacity)
{
    private readonly LinkedList<(long Amount, TaskCompletionSource Granted)> waiting = new();
    private readonly Lock gate = new();
    private long used;

    /// <summary>What is taken now.</summary>
    public long Used
    {
        get
        {
            lock (gate)
                return used;
        }
    }

    /// <summary>Completes once the amount is granted; the caller gives it back with <see cref="Release"/>.</summary>
    public async Task AcquireAsync(long amount, CancellationToken token)
    {
        LinkedListNode<(long Amount, TaskCompletionSource Granted)> node;
        lock (gate)
        {
            if (waiting.Count == 0 && Fits(amount))
            {
                used += amount;
                return;
            }
            node = waiting.AddLast((amount, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)));
        }
        using (token.Register(() => GiveUp(node)))
            await node.Value.Granted.Task.ConfigureAwait(false);
    }

    /// <summary>Gives back an amount taken, letting the requests that wait for it go in their order.</summary>
    public void Release(long amount)
    {
        lock (gate)
        {
            used -= amount;
            GrantWaiting();
        }
    }

    private bool Fits(long amount) => used == 0 || used + amount <= capacity;

    private void GiveUp(LinkedListNode<(long Amount, TaskCompletionSource Granted)> node)
    {
        lock (gate)
        {
            if (node.List is null)
                return;
            waiting.Remove(node);
            node.Value.Granted.TrySetCanceled();
            GrantWaiting();
        }
    }

    private void GrantWaiting()
    {
        while (waiting.First is { } first && Fits(first.Value.Amount))
        {
            waiting.RemoveFirst();
            used += first.Value.Amount;
            first.Value.Granted.TrySetResult();
        }
    }
}
