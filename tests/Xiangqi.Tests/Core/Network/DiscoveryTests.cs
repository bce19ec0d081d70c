/*
 * Checks how a guest finds hosts by UDP datagrams: a responder answers queries with the host's
 * name, game port and rules, and the finder collects the answers until its timeout or its maximum
 * number of hosts. Everything but the last test runs on loopback, which lists the machine's own
 * addresses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(OnTheWire.Name)]
public sealed class DiscoveryTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which the tests then read from the responder and
    /// pass to the finder.
    /// </summary>
    private static DiscoveryOptions Loopback(int port) => new()
    {
        QueryAddress = IPAddress.Loopback,
        ListenAddress = IPAddress.Loopback,
        Port = port,
        Timeout = TimeSpan.FromMilliseconds(300),
    };

    [Fact]
    public async Task A_guest_finds_the_host_with_its_name_address_port_and_rules()
    {
        // The name holds a control character that must be gone from the answer. Port 27999 is only
        // announced; no game listens there.
        using var responder = new DiscoveryResponder(Loopback(0), "红方\u0007玩家", 27999, RuleSet.Standard);

        // The search ends with the first answer; the long timeout is only a bound for a loaded machine.
        var found = await HostFinder.FindAsync(Loopback(responder.Port) with { MaxHosts = 1, Timeout = TimeSpan.FromSeconds(15) });

        var host = Assert.Single(found);
        Assert.Equal("红方玩家", host.Name);
        Assert.Equal(IPAddress.Loopback, host.Address);
        Assert.Equal(27999, host.Port);
        Assert.Equal("standard", host.Rules);
        Assert.Equal("127.0.0.1:27999", host.Endpoint);
    }

    [Fact]
    public async Task A_host_whose_game_has_its_guest_is_not_listed_and_stray_datagrams_get_no_answer()
    {
        using var responder = new DiscoveryResponder(Loopback(0), "主机", 27999, RuleSet.Classic);
        using var stray = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        await stray.SendAsync(Encoding.UTF8.GetBytes("{\"type\":\"here\",\"version\":2}"), new IPEndPoint(IPAddress.Loopback, responder.Port));
        await stray.SendAsync(new byte[600], new IPEndPoint(IPAddress.Loopback, responder.Port));
        await stray.SendAsync(Encoding.UTF8.GetBytes("{\"type\":\"discover\",\"version\":2}"), new IPEndPoint(IPAddress.Loopback, responder.Port));
        // All three datagrams leave the same socket and only the last is a query, so one answer
        // with nothing waiting after it shows that the first two got none.
        var answer = await stray.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("\"here\"", Encoding.UTF8.GetString(answer.Buffer), StringComparison.Ordinal);
        Assert.Equal(0, stray.Available);

        // The responder still holds its port, so the empty list comes from its silence and not
        // from a missing listener.
        responder.IsOpen = false;

        Assert.Empty(await HostFinder.FindAsync(Loopback(responder.Port)));
    }

    /// <summary>
    /// A machine without a network gives an empty list, which passes too.
    /// </summary>
    [Fact]
    public void The_machines_own_addresses_leave_out_loopback() =>
        Assert.All(LocalAddresses.IPv4(), address =>
        {
            Assert.Equal(AddressFamily.InterNetwork, address.AddressFamily);
            Assert.False(IPAddress.IsLoopback(address));
        });
}
