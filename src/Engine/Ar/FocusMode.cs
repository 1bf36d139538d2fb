namespace PageLife.Engine;

/// <summary>The focus modes a camera device can be asked for.</summary>
public enum FocusMode
{
    /// <summary>The device's default.</summary>
    Normal,

    /// <summary>Focus once when asked.</summary>
    TriggerAuto,

    /// <summary>Keep focusing by itself.</summary>
    ContinuousAuto,

    /// <summary>Fixed at infinity.</summary>
    Infinity,

    /// <summary>Close-up.</summary>
    Macro,
}
