using PageLife.Engine;

namespace PageLife.App;

/// <summary>A logo that hands its configured link to the platform's link opener when pressed.</summary>
[ContentComponent]
public sealed class YoutubeLogo : Component, IPressHandler
{
    public string youtubeurl = "";

    /// <inheritdoc />
    public void OnPress() => Services.Links.Open(youtubeurl);
}
