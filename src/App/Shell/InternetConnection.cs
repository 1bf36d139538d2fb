using PageLife.Engine;

#pragma warning disable CS0649 // settings are filled from the scene file by name

namespace PageLife.App;

/// <summary>
/// The start-up connectivity gate: warns at once when the platform reports no network, probes a configured address
/// once, and on success asks the scripts holder's loader for scene 1 a second later; a failed probe shows the second
/// warning for good.
/// </summary>
public sealed class InternetConnection : Component
{
    /// <summary>Heading in the scene editor: "Adres strony www".</summary>
    private string http_URL = "";

    /// <summary>Heading in the scene editor: "Info o wyłączonym WIFI"; edited as multi-line text.</summary>
    private string warrning_message_1 = "";

    /// <summary>Heading in the scene editor: "Info o włączony WIFI ale braku internetu"; edited as multi-line text.</summary>
    private string warrning_message_2 = "";

    private SceneObject? warrning_modal_window;
    private Text? warrning_text;

    /// <inheritdoc />
    protected override void OnStart()
    {
        warrning_modal_window?.SetActive(false);
        if (Services.Reachability.Reachability == NetworkReachability.NotReachable)
            ShowWarning(warrning_message_1);
        StartRoutine(checkInternetConnection());
    }

    private IEnumerable<Wait> checkInternetConnection()
    {
        // Only the status is judged, so the body is never read: a large answer passes as a small one does.
        var probe = Services.Web.GetStatus(http_URL ?? "");
        yield return Wait.For(probe);
        // An answer below 400 passes, redirects not followed (300, 304) included; only the request's end is judged.
        var passed = !probe.IsNetworkError && !probe.IsHttpError && probe.StatusCode is > 0 and < 400;
        probe.Dispose();
        if (!passed)
        {
            ShowWarning(warrning_message_2);
            yield break;
        }
        warrning_modal_window?.SetActive(false);
        yield return Wait.Seconds(1f);
        ScriptsHolder.Find<LoadLevelManager>(this)?.LoadLevel(1);
    }

    private void ShowWarning(string message)
    {
        warrning_modal_window?.SetActive(true);
        if (warrning_text is not null)
            warrning_text.Value = message;
    }
}
