using System.Text.Encodings.Web;
using System.Text.Json;

namespace PageLife.Desktop;

/// <summary>
/// The app's scenes and templates name the content server as <c>pagelife serve demo</c> serves it by default: the
/// catalogue, and the pages of the demo that their links open (the menu's partners, the video logo). A run's content
/// is served elsewhere (the in-process server's own port, a --content address); addresses on the authored server
/// are moved to the folder of the run's catalogue, so that those links open pages the run serves.
/// </summary>
internal sealed class AuthoredOrigin(string? runFolder)
{
    /// <summary>The content server's address as the files name it.</summary>
    public const string Address = "http://127.0.0.1:8080/";

    /// <summary>The origin of a run's content: the folder its catalogue address lies in.</summary>
    public static AuthoredOrigin For(ContentAddresses addresses) =>
        new(Uri.TryCreate(addresses.Catalogue, UriKind.Absolute, out var catalogue) && catalogue.Scheme is "http" or "https"
            ? new Uri(catalogue, ".").AbsoluteUri
            : null);

    /// <summary>A scene's or template's text with the authored server's addresses moved to the run's.</summary>
    public string Apply(string json) =>
        runFolder is null || runFolder == Address
            ? json
            // The addresses sit in JSON strings: the run's folder is written as JSON would write it.
            : json.Replace(Address, JsonEncodedText.Encode(runFolder, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString(), StringComparison.Ordinal);
}
