namespace PageLife.Engine;

/// <summary>Tells whether the device has a network.</summary>
public interface IReachability
{
    /// <summary>The present state of the network.</summary>
    NetworkReachability Reachability { get; }
}
