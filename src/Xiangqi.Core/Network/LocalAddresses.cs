using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Xiangqi.Core.Network;

/// <summary>The addresses this machine has on its networks, for a host to show the player who joins by typing one.</summary>
public static class LocalAddresses
{
    /// <summary>The IPv4 addresses of the interfaces that are up, loopback left out; none when the machine has no network.</summary>
    public static IReadOnlyList<IPAddress> IPv4()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(nic => nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(nic => nic.GetIPProperties().UnicastAddresses)
                .Select(unicast => unicast.Address)
                .Where(address => address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(address))
                .Distinct()
                .ToArray();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }
}
