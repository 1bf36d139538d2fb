namespace PageLife.Engine;

/// <summary>A reachability that reports a value set by its owner.</summary>
public sealed class FixedReachability(NetworkReachability value = NetworkReachability.ViaLocalAreaNetwork) : IReachability
{
    /// <inheritdoc />
    public NetworkReachability Reachability { get; set; } = value;
}
