namespace PageLife.Engine;

/// <summary>
/// What became of an address handed to the system browser: refused at once (never shown to a browser), opened, or failed
/// once the browser had been asked. A browser that is still starting leaves it pending; it may end on another thread,
/// and the main thread reads it by polling.
/// </summary>
public sealed class LinkOpening
{
    private volatile string? failure;
    private volatile bool refused;
    private volatile bool done;

    /// <summary>True once the outcome is known.</summary>
    public bool IsDone => done;

    /// <summary>True when the address was not opened, refused or failed.</summary>
    public bool Failed => failure is not null;

    /// <summary>True when the address was refused before any browser was asked.</summary>
    public bool Refused => refused;

    /// <summary>Why the address was not opened; empty otherwise.</summary>
    public string Error => failure ?? "";

    /// <summary>An address handed on to a browser that took it.</summary>
    public static LinkOpening Opened()
    {
        var opening = new LinkOpening();
        opening.Succeed();
        return opening;
    }

    /// <summary>An address that no browser was shown.</summary>
    public static LinkOpening Refusal(string reason)
    {
        var opening = new LinkOpening { refused = true };
        opening.Fail(reason);
        return opening;
    }

    /// <summary>A browser that could not open the address.</summary>
    public static LinkOpening Failure(string reason)
    {
        var opening = new LinkOpening();
        opening.Fail(reason);
        return opening;
    }

    /// <summary>Marks the address opened.</summary>
    public void Succeed() => done = true;

    /// <summary>Marks the address not opened, and why; the reason is set before the outcome is.</summary>
    public void Fail(string reason)
    {
        failure = reason;
        done = true;
    }
}
