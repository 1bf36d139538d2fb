using PageLife.Engine;

namespace PageLife.App;

/// <summary>A logo that opens its configured link in the system browser when pressed.</summary>
[ContentComponent]
public sealed class YoutubeLogo : Component, IPressHandler
{
    public string youtubeurl = "";

    /// <inheritdoc />
    public void OnPress() => Services.Links.Open(youtubeurl);
}
