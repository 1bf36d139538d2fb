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
