using PageLife.Engine;

namespace PageLife.App;

/// <summary>Keeps the AR camera in continuous auto-focus: asked for when tracking starts and each time the app resumes.</summary>
public sealed class Vuforia_autofocus : Component
{
    /// <inheritdoc />
    protected override void OnStart()
    {
        var controller = Services.Require<ArSession>().Controller;
        controller.RegisterStartedCallback(OnVuforiaStarted);
        controller.RegisterPauseCallback(OnPaused);
    }

    private void OnVuforiaStarted() => RequestContinuousFocus();

    private void OnPaused(bool paused)
    {
        if (!paused)
            RequestContinuousFocus();
    }

    // The registrations outlive the scene that made them (the AR session is app-wide): a component whose scene is gone
    // has no services to reach, and does nothing. The device's answer is not read: a refused mode leaves focus as it
    // was, and nothing is retried.
    private void RequestContinuousFocus()
    {
        if (IsDestroyed || Owner?.Scene is null)
            return;
        Services.Require<ArSession>().Device.SetFocusMode(FocusMode.ContinuousAuto);
    }
}
