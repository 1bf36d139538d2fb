using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// Sits on the AR scene's camera object and runs the tracker each frame: while the AR camera is enabled it polls the
/// source, sets the background (the session's and this object's <see cref="SceneCamera"/>'s) to the camera image,
/// places each <see cref="ImageTarget"/> of the scene at its pose relative to this object and raises found and lost;
/// while disabled the source is stopped and nothing is tracked.
/// </summary>
public class ArTracking : Component
{
    private bool running;
    private bool reportedMissingSession;

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (Services.Find<ArSession>() is not { } session)
        {
            // Said once rather than every frame.
            if (!reportedMissingSession)
                Log.Error($"ArTracking on \"{Owner.Path}\": no ArSession service is registered, so nothing is tracked.");
            reportedMissingSession = true;
            return;
        }
        var targets = Scene.ActiveComponents<ImageTarget>();
        if (!session.Camera.Enabled)
        {
            if (running)
                StopTracking(session, targets);
            return;
        }
        if (!running)
        {
            session.Source.Start(targets.Select(t => t.TargetName).ToArray());
            running = true;
            session.Controller.RaiseStarted(Log);
        }
        var frame = session.Source.Poll();
        SetBackground(session, frame.CameraImage);
        foreach (var target in targets)
        {
            if (frame.Tracked.TryGetValue(target.TargetName, out var pose))
            {
                Place(target, pose);
                target.ReportTracked(pose);
            }
            else
            {
                target.ReportLost();
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (running && Services.Find<ArSession>() is { } session)
            StopTracking(session, Scene.AllObjects().Select(o => o.GetComponent<ImageTarget>()).OfType<ImageTarget>().ToList());
    }

    private void StopTracking(ArSession session, IEnumerable<ImageTarget> targets)
    {
        session.Source.Stop();
        running = false;
        SetBackground(session, null);
        foreach (var target in targets)
            target.ReportLost();
    }

    private void SetBackground(ArSession session, Picture? image)
    {
        session.Background = image;
        if (Owner.GetComponent<SceneCamera>() is { } camera)
            camera.Background = image;
    }

    private void Place(ImageTarget target, TargetPose pose)
    {
        var local = Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position * target.Width);
        var world = local * Owner.Transform.WorldMatrix;
        var transform = target.Owner.Transform;
        var scale = transform.LocalScale;
        transform.SetFromWorld(world, target.Owner.Parent?.Transform.WorldMatrix);
        transform.LocalScale = scale;
    }
}
