using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The browser of a try-page run: the desktop opener with all its checks, whose launcher records each accepted address
/// instead of starting a browser; a refused address is written as such after the opener's own error line.
/// </summary>
internal sealed class TryPageLinks : ILinkOpener, IBrowserLauncher
{
    private readonly DesktopLinkOpener opener;
    private readonly Action<string> write;

    /// <summary>An opener that logs to a log and writes its answers.</summary>
    public TryPageLinks(ILog log, Action<string> write)
    {
        opener = new DesktopLinkOpener(log, this);
        this.write = write;
    }

    /// <summary>How many addresses were accepted.</summary>
    public int Opened { get; private set; }

    /// <inheritdoc />
    public LinkOpening Open(string address)
    {
        var opening = opener.Open(address);
        if (opening.Refused)
            write($"refused: {address}");
        return opening;
    }

    /// <inheritdoc />
    public LinkOpening Launch(string address)
    {
        Opened++;
        write($"opened: {address}");
        return LinkOpening.Opened();
    }
}
