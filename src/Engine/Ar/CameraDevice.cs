namespace PageLife.Engine;

/// <summary>The physical camera behind the AR camera, as far as focus goes.</summary>
public sealed class CameraDevice
{
    private readonly Func<FocusMode, bool> apply;

    /// <summary>A device that applies focus requests through a host callback (a webcam); by default every mode is accepted.</summary>
    public CameraDevice(Func<FocusMode, bool>? apply = null) => this.apply = apply ?? (_ => true);

    /// <summary>The mode last set successfully.</summary>
    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>How many focus requests were made, accepted or not.</summary>
    public int FocusRequests { get; private set; }

    /// <summary>Asks for a focus mode; true when the device took it.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        FocusRequests++;
        if (!apply(mode))
            return false;
        FocusMode = mode;
        return true;
    }
}
