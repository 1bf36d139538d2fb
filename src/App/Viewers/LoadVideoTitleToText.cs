using PageLife.Engine;

namespace PageLife.App;

/// <summary>Shows the player's video title in a 3D text.</summary>
[ContentComponent]
public sealed class LoadVideoTitleToText : Component
{
    public TextMesh? textMesh;
    public VideoPlayer? player;

    /// <summary>Sets the text to the player's title (empty until the player has loaded the video's details).</summary>
    public void SetVideoTitle() => textMesh!.Value = player!.Title;
}
