using PageLife.Engine;

namespace PageLife.App;

/// <summary>A play/pause icon that follows the player's paused flag, set again at every fixed step.</summary>
[ContentComponent]
public sealed class PauseIcon : Component
{
    public VideoPlayer? p;
    public Image? playImage;
    public Image? pauseImage;

    /// <inheritdoc />
    protected override void OnFixedUpdate()
    {
        if (p!.IsPaused)
        {
            playImage!.Owner.SetActive(true);
            pauseImage!.Owner.SetActive(false);
        }
        else
        {
            pauseImage!.Owner.SetActive(true);
            playImage!.Owner.SetActive(false);
        }
    }
}
