namespace PageLife.Engine;

/// <summary>What the platform knows of the network.</summary>
public enum NetworkReachability
{
    /// <summary>No network at all.</summary>
    NotReachable,

    /// <summary>Through a mobile network.</summary>
    ViaCarrierDataNetwork,

    /// <summary>Through a local network.</summary>
    ViaLocalAreaNetwork,
}

/// <summary>Tells whether the device has a network.</summary>
public interface IReachability
{
    /// <summary>The present state of the network.</summary>
    NetworkReachability Reachability { get; }
}

/// <summary>A reachability that reports a value set by its owner.</summary>
public sealed class FixedReachability(NetworkReachability value = NetworkReachability.ViaLocalAreaNetwork) : IReachability
{
    /// <inheritdoc />
    public NetworkReachability Reachability { get; set; } = value;
}
