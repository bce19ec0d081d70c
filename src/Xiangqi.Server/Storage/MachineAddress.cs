using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Xiangqi.Server.Storage;

/// <summary>The address other servers reach this machine on: its first IPv4 address on a working network, else loopback.</summary>
internal static class MachineAddress
{
    public static IPAddress Find() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
        ?? IPAddress.Loopback;
}
