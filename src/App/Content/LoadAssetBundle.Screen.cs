using System.Globalization;
using PageLife.Engine;

namespace PageLife.App;

// What the page loader shows of a load on the AR screen: the preloader, the main canvas and the error panel with its
// message. What the panel offers the reader is authored in the scene; the loader never hides it.
public sealed partial class LoadAssetBundle
{
    /// <summary>The error panel's message label; the loader writes into it why the panel is up.</summary>
    public Text? ErrorMessageText;

    /// <summary>The panel's message when a download failed: the network or the server could not be reached.</summary>
    public string NetworkErrorMessage = "Nie udało się pobrać treści tej strony.\nSprawdź połączenie z internetem i spróbuj ponownie.";

    /// <summary>The panel's message when the content of a page (<c>{0}</c>) arrived but cannot be shown.</summary>
    public string ContentErrorMessage = "Treść strony {0} jest błędna i nie może zostać pokazana.\nTo nie wina połączenia z internetem.";

    /// <summary>The panel's message when a page's (<c>{0}</c>) link is not one that may be opened.</summary>
    public string LinkRefusedMessage = "Odnośnik strony {0} jest błędny, więc nie został otwarty.";

    /// <summary>The panel's message when no browser could open a page's (<c>{0}</c>) link.</summary>
    public string BrowserErrorMessage = "Nie udało się otworzyć przeglądarki dla strony {0}.\nAparat znów działa.";

    private const string StartupContentErrorMessage = "Treść pobrana z serwera jest błędna i nie może zostać pokazana.";

    internal void HidePreloader() => preloader?.SetActive(false);

    internal void HideMainCanvas() => Main_canvas?.SetActive(false);

    // A download that failed: the server or the network, so the reader may try again.
    internal void ShowNetworkError() => ShowErrorPanel(NetworkErrorMessage);

    // Content that arrived but cannot be shown (an unknown type, a missing template, an unreadable record): trying again
    // would not help, so the panel says it is the content of that page, and the cause goes to the log.
    internal void FailContent(PageLoad load, string cause)
    {
        HidePreloader();
        ShowErrorPanel(load.PageNumber is { } page ? ForPage(ContentErrorMessage, page) : StartupContentErrorMessage);
        Log.Error($"{load.What}: {cause}");
    }

    // A link not opened: refused by the opener's checks, or no browser started.
    internal void ShowLinkFailure(PageLoad load, bool refused) =>
        ShowErrorPanel(ForPage(refused ? LinkRefusedMessage : BrowserErrorMessage, load.PageNumber ?? 0));

    // The messages are scene settings, so a stray brace in one must not break the panel: only "{0}" is replaced.
    private static string ForPage(string message, int page) => message.Replace("{0}", page.ToString(CultureInfo.InvariantCulture));

    private void ShowErrorPanel(string message)
    {
        error_prefabs?.SetActive(true);
        if (ErrorMessageText is not null)
            ErrorMessageText.Value = message;
    }
}
