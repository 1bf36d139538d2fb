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
    public void Open(string address)
    {
        var openable = DesktopLinkOpener.IsOpenable(address, out _);
        opener.Open(address);
        if (!openable)
            write($"refused: {address}");
    }

    /// <inheritdoc />
    public void Launch(string address)
    {
        Opened++;
        write($"opened: {address}");
    }
}
