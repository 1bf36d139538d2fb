using System.Net.NetworkInformation;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Reachability from the machine's network interfaces: none up besides loopback means no network.</summary>
internal sealed class DesktopReachability : IReachability
{
    /// <inheritdoc />
    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
}
