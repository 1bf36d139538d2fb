namespace PageLife.Engine;

/// <summary>
/// A printed page the tracker looks for, by name. While tracked, the <see cref="ArTracking"/> component places this
/// object at the page's pose and its children are shown; when lost its children are hidden. The found and lost
/// events are bindable lists.
/// </summary>
public class ImageTarget : Component
{
    /// <summary>The name the tracker source knows the page by.</summary>
    public string TargetName { get; set; } = "";

    /// <summary>The page's width in scene units; the pose's position, given in page widths, is scaled by it.</summary>
    public float Width { get; set; } = 1f;

    /// <summary>Whether the children are hidden while the page is not tracked.</summary>
    public bool HideWhenLost { get; set; } = true;

    /// <summary>Fires when the page becomes tracked.</summary>
    public EventList OnTargetFound { get; set; } = new();

    /// <summary>Fires when the page stops being tracked.</summary>
    public EventList OnTargetLost { get; set; } = new();

    /// <summary>Whether the page is tracked now.</summary>
    public bool IsTracked { get; private set; }

    /// <summary>The last pose reported, relative to the camera.</summary>
    public TargetPose? LastPose { get; private set; }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (HideWhenLost && !IsTracked)
            ShowChildren(false);
    }

    internal void ReportTracked(TargetPose pose)
    {
        LastPose = pose;
        if (IsTracked)
            return;
        IsTracked = true;
        if (HideWhenLost)
            ShowChildren(true);
        Log.Debug($"Target \"{TargetName}\" found.");
        OnTargetFound.Invoke(Log);
    }

    internal void ReportLost()
    {
        if (!IsTracked)
            return;
        IsTracked = false;
        if (HideWhenLost)
            ShowChildren(false);
        OnTargetLost.Invoke(Log);
    }

    private void ShowChildren(bool show)
    {
        foreach (var child in Owner.Children.ToArray())
            child.SetActive(show);
    }
}
