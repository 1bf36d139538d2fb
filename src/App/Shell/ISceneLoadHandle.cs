namespace PageLife.App;

/// <summary>A scene load in flight, as the loading screen polls it.</summary>
public interface ISceneLoadHandle
{
    /// <summary>From 0 to exactly 0.9 while activation is held back.</summary>
    float Progress { get; }

    /// <summary>True once the new scene has replaced the old one.</summary>
    bool IsDone { get; }

    /// <summary>Whether the new scene may replace the old one.</summary>
    bool AllowSceneActivation { get; set; }

    /// <summary>True when the load cannot complete.</summary>
    bool Failed { get; }

    /// <summary>Why the load failed; empty while it has not.</summary>
    string Error { get; }
}
