using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The browser of a try-page run: the desktop opener with all its checks, whose launcher records each accepted address
/// instead of starting a browser; a refused address is written with the opener's reason.
/// </summary>
internal sealed class TryPageLinks : ILinkOpener, IBrowserLauncher
{
    private readonly DesktopLinkOpener opener;
    private readonly TryPageReport report;
    private readonly List<string> opened = [];
    private readonly List<string> refused = [];

    /// <summary>An opener that logs to a log and reports its answers.</summary>
    public TryPageLinks(ILog log, TryPageReport report)
    {
        opener = new DesktopLinkOpener(log, this);
        this.report = report;
    }

    /// <summary>The addresses accepted, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>What the verdict says of the refused addresses.</summary>
    public IEnumerable<string> Failures() => refused.Select(a => $"the link {a} was refused");

    /// <inheritdoc />
    public LinkOpening Open(string address)
    {
        var opening = opener.Open(address);
        if (opening.Refused)
        {
            refused.Add(address);
            report.Event($"refused: {address}: {opening.Error}");
        }
        return opening;
    }

    /// <inheritdoc />
    public LinkOpening Launch(string address)
    {
        opened.Add(address);
        report.Event($"opened: {address}");
        return LinkOpening.Opened();
    }
}
