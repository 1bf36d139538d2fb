using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>A browser that records the addresses it was asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = [];

    /// <summary>The addresses, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>When set, every address fails with this reason after it was recorded, as a missing browser does.</summary>
    public string? BrowserFailure { get; set; }

    /// <summary>When set with <see cref="BrowserFailure"/>, the address is refused as one no browser may be shown.</summary>
    public bool Refuse { get; set; }

    /// <summary>When set, the outcome every address gets, to end it later.</summary>
    public LinkOpening? Outcome { get; set; }

    /// <inheritdoc />
    public LinkOpening Open(string address)
    {
        opened.Add(address);
        if (Outcome is { } outcome)
            return outcome;
        if (BrowserFailure is not { } reason)
            return LinkOpening.Opened();
        return Refuse ? LinkOpening.Refusal(reason) : LinkOpening.Failure(reason);
    }
}
