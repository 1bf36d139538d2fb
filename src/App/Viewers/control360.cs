#pragma warning disable CS0649 // settings are filled from the scene file by name

using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// The 360 view's controls: the view plays at start, a tap on the slider toggles play and halt, a drag steers speed and
/// direction through state "360"'s parameter "SpeedControl", and the close switches the AR camera back on.
/// </summary>
[ContentComponent]
public sealed class control360 : Component
{
    private const string State = "360";
    private const string Speed = "SpeedControl";

    private SceneObject? swipeHelper;
    public Slider? swipeController;
    public SceneObject? mainCanvas360;
    public SceneObject? swipePlay;
    public SceneObject? swipePause;
    public SceneObject? swipeLeft;
    public SceneObject? swipeRight;

    private bool isPlaying;
    private bool first;

    /// <summary>Toggles between playing at a speed and halted.</summary>
    public void toogleplay360(float speed)
    {
        var animator = Animator();
        if (isPlaying)
        {
            animator.SetFloat(Speed, 0);
            Icons(play: false, pause: true, left: false, right: false);
            isPlaying = false;
        }
        else
        {
            animator.Play(State);
            animator.SetFloat(Speed, speed);
            Icons(play: true, pause: false, left: false, right: false);
            isPlaying = true;
        }
    }

    /// <summary>Plays at a speed and shows the icon of the slider's direction.</summary>
    public void swipe360(float speed)
    {
        var animator = Animator();
        animator.Play(State);
        animator.SetFloat(Speed, speed);
        swipePlay?.SetActive(false);
        swipePause?.SetActive(false);
        var v = Slider().Value;
        if (v > 0)
        {
            swipeLeft?.SetActive(false);
            swipeRight?.SetActive(true);
        }
        else if (v < 0)
        {
            swipeLeft?.SetActive(true);
            swipeRight?.SetActive(false);
        }
    }

    /// <summary>The slider is pressed: the first press removes the swipe hint.</summary>
    public void swipeDown()
    {
        if (!first)
            return;
        swipeHELPERDown();
        first = false;
    }

    /// <summary>Hides the swipe hint and destroys it half a second later.</summary>
    public void swipeHELPERDown()
    {
        if (!SceneObject.Exists(swipeHelper))
            return;
        swipeHelper!.SetActive(false);
        Destroy(swipeHelper, 0.5f);
    }

    /// <summary>The slider is released: a tap toggles, the end of a drag halts and puts the slider back to 0.</summary>
    public void swipeUP()
    {
        var slider = Slider();
        if (slider.Value == 0)
        {
            toogleplay360(-1);
            return;
        }
        slider.Value = 0;
        Animator().SetFloat(Speed, 0);
        Icons(play: false, pause: true, left: false, right: false);
    }

    /// <summary>The slider's value changed: a value off 0 plays at that value with its sign turned.</summary>
    public void swipeChange()
    {
        var v = Slider().Value;
        if (v != 0)
            swipe360(-v);
    }

    /// <summary>Closes the view: AR camera on at once, the canvas destroyed half a second later.</summary>
    public void destory360()
    {
        ScriptsHolder.Find<Vuforia_OnOff>(this)?.Vuforia_on();
        Destroy(mainCanvas360, 0.5f);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        first = true;
        isPlaying = false;
        toogleplay360(-1);
    }

    private void Icons(bool play, bool pause, bool left, bool right)
    {
        swipePlay?.SetActive(play);
        swipePause?.SetActive(pause);
        swipeLeft?.SetActive(left);
        swipeRight?.SetActive(right);
    }

    private Animator Animator() => Owner.GetComponentInChildren<Animator>()
        ?? throw new InvalidOperationException($"control360 on \"{Owner.Path}\" finds no Animator on its object or below it.");

    private Slider Slider() => swipeController
        ?? throw new InvalidOperationException($"control360 on \"{Owner.Path}\" has no swipeController.");
}
