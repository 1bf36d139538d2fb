using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>A browser that records the addresses it was asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = [];

    /// <summary>The addresses, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <inheritdoc />
    public void Open(string address) => opened.Add(address);
}
