using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// Opens and closes the advertisements and partners panels and opens links, for controls of the scene or of content;
/// a link goes through the platform's link opener and its checks, as every link of content does.
/// </summary>
[ContentComponent]
public sealed class Partners : Component
{
    /// <summary>The advertisements panel.</summary>
    public SceneObject? ads;

    /// <summary>The partners panel.</summary>
    public SceneObject? partners;

    /// <summary>Shows the advertisements panel.</summary>
    public void showAds() => ads?.SetActive(true);

    /// <summary>Hides the advertisements panel.</summary>
    public void hideAds() => ads?.SetActive(false);

    /// <summary>Shows the partners panel.</summary>
    public void showPartners() => partners?.SetActive(true);

    /// <summary>Hides the partners panel.</summary>
    public void hidePartners() => partners?.SetActive(false);

    /// <summary>Hands an address unchanged to the platform's link opener, which lets only a safe web address through to the browser.</summary>
    public void getURL(string path) => Services.Links.Open(path);
}
