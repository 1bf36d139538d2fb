using System.Globalization;
using PageLife.Engine;

namespace PageLife.App;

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

    /// <summary>
    /// Back from the error panel to a working AR screen, whatever load failed: the panel and the preloader hidden, the
    /// main canvas shown, the camera on and portrait auto-rotation.
    /// </summary>
    public void BackToCamera()
    {
        error_prefabs?.SetActive(false);
        preloader?.SetActive(false);
        Main_canvas?.SetActive(true);
        Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_on();
        ScreenRules.ApplyPortraitAutoRotation(Services.Screen);
    }

    // A download that failed: the server or the network, so the reader may try again.
    private void ShowNetworkError() => ShowErrorPanel(NetworkErrorMessage);

    private void FailPage(int pageNumber, string cause) => FailContent(pageNumber, $"Page {pageNumber}: {cause}");

    // Content that arrived but cannot be shown (an unknown type, a missing template, an unreadable record): trying again
    // would not help, so the panel says it is the content of that page.
    private void FailContent(int? pageNumber, string line)
    {
        preloader?.SetActive(false);
        ShowErrorPanel(pageNumber is { } page ? ForPage(ContentErrorMessage, page) : StartupContentErrorMessage);
        Log.Error(line);
    }

    // The messages are scene settings, so a stray brace in one must not break the panel: only "{0}" is replaced.
    private static string ForPage(string message, int page) => message.Replace("{0}", page.ToString(CultureInfo.InvariantCulture));

    private void ShowErrorPanel(string message)
    {
        error_prefabs?.SetActive(true);
        if (ErrorMessageText is not null)
            ErrorMessageText.Value = message;
    }
}
