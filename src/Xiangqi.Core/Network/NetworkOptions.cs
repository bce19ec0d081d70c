using System.Net;

namespace Xiangqi.Core.Network;

/// <summary>
/// What a session may be told: where to listen or connect, the player's name and the timings and caps.
/// The defaults are those of play on a local network; tests shorten the timings.
/// </summary>
public sealed record NetworkOptions
{
    /// <summary>
    /// The address a host listens on: every interface by default, as play on a local network needs
    /// (the firewall of the machine decides who may reach it); <see cref="IPAddress.Loopback"/> keeps it to this machine.
    /// </summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Any;

    /// <summary>The TCP port a host listens on; 0 takes any free port (see <see cref="HostSession.Port"/>).</summary>
    public int Port { get; init; } = Protocol.DefaultPort;

    /// <summary>This player's name as the other side sees it.</summary>
    public string PlayerName { get; init; } = "";

    /// <summary>How long a dropped game waits for the same two players to meet again.</summary>
    public TimeSpan ReconnectWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long a guest waits between tries to reach the host again after a drop.</summary>
    public TimeSpan ReconnectInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a try to connect may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How often a side that sent nothing else sends a heartbeat.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a connection may stay silent (no line, not even a heartbeat) before it counts as dropped.</summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a new connection may take to greet.</summary>
    public TimeSpan GreetingTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a guest waits for the host's welcome after its hello; heartbeats do not count, so a host
    /// that only pings is given up as not answering.
    /// </summary>
    public TimeSpan WelcomeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Messages the peer may send at once.</summary>
    public int BurstMessages { get; init; } = 40;

    /// <summary>Messages a second the peer may send over time.</summary>
    public double MessagesPerSecond { get; init; } = 10;

    /// <summary>Refused messages after which the peer is dropped.</summary>
    public int MaxFaults { get; init; } = 20;

    /// <summary>
    /// Refused messages from one remote address, over all its connections within <see cref="AddressFaultWindow"/>,
    /// after which the address is turned away for <see cref="AddressLockout"/>.
    /// </summary>
    public int MaxFaultsPerAddress { get; init; } = 60;

    /// <summary>How long the refused messages of an address are counted together.</summary>
    public TimeSpan AddressFaultWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How long a host turns away the connections of an address that went over its count of refused messages.</summary>
    public TimeSpan AddressLockout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How often refusals of one kind from one peer are logged: once, then their count at the end of this while.</summary>
    public TimeSpan RefusalLogInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Our own messages waiting to be sent after which the peer counts as not reading and is dropped.</summary>
    public int MaxQueuedMessages { get; init; } = 256;

    /// <summary>The clock of the timings and the rate cap.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
