using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Opens links in the system browser. Only an absolute http or https address with a host goes on to the browser; anything
/// else (empty text, file:, javascript:, a relative path, text with control characters or spaces, or with invisible
/// formatting characters such as a right-to-left override or a zero-width space, which make an address read as another)
/// is refused with an error line, since the addresses come from downloaded content.
/// </summary>
public sealed class DesktopLinkOpener(ILog log, IBrowserLauncher launcher) : ILinkOpener
{
    /// <inheritdoc />
    public LinkOpening Open(string address)
    {
        if (!IsOpenable(address, out var reason))
        {
            log.Error($"The link \"{Printable(address)}\" is not opened: {reason}.");
            return LinkOpening.Refusal(reason);
        }
        try
        {
            var opening = launcher.Launch(address);
            log.Info($"Opening {address} in the system browser.");
            return opening;
        }
        catch (Exception ex)
        {
            var failure = $"The system browser could not be started for {address}: {ex.Message}";
            log.Error(failure);
            return LinkOpening.Failure(failure);
        }
    }

    /// <summary>Whether an address may go to the browser, and why not.</summary>
    public static bool IsOpenable(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address))
            reason = "the address is empty";
        else if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            reason = "the address holds control characters or spaces";
        else if (HasInvisibleFormatting(address))
            reason = "the address holds invisible formatting characters (a bidirectional override or a zero-width character)";
        else if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || address.StartsWith('/'))
            reason = "the address is not absolute";
        else if (uri.Scheme is not ("http" or "https"))
            reason = $"only http and https addresses are opened, not {uri.Scheme}:";
        else if (uri.Host.Length == 0)
            reason = "the address names no host";
        return reason.Length == 0;
    }

    /// <summary>
    /// Whether text holds characters that change how it reads without showing: bidirectional overrides, embeddings and
    /// isolates, zero-width spaces and joiners, the byte order mark, the soft hyphen (the Unicode "format" category).
    /// </summary>
    public static bool HasInvisibleFormatting(string text) =>
        text.Any(c => System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);

    // The log shows what was refused without letting it reorder or hide the line's own text.
    private static string Printable(string? address) =>
        address is null ? "" : new string(address.Select(c => char.IsControl(c) || IsFormat(c) ? '?' : c).ToArray());

    private static bool IsFormat(char c) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;
}
