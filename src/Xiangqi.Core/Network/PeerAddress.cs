using System.Net;
using System.Net.Sockets;

namespace Xiangqi.Core.Network;

/// <summary>
/// The name under which a remote address is counted and logged: an IPv4 address as it stands (also when
/// it comes mapped into IPv6), an IPv6 address by its /64 network, since one machine may hold a whole
/// such network and change its address within it at will.
/// </summary>
internal static class PeerAddress
{
    public const string Unknown = "an unknown address";

    public static string Of(TcpClient client)
    {
        try
        {
            return client.Client.RemoteEndPoint is IPEndPoint endpoint ? Of(endpoint.Address) : Unknown;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return Unknown;
        }
    }

    public static string Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return $"{new IPAddress(bytes)}/64";
    }
}
