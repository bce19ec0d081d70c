using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Network;

/// <summary>A query or an answer of discovery on the local network: one small JSON datagram.</summary>
public sealed record DiscoveryMessage
{
    public const string Query = "discover";
    public const string Answer = "here";

    public string? Type { get; init; }

    public int? Version { get; init; }

    /// <summary>The host player's name (answer).</summary>
    public string? Name { get; init; }

    /// <summary>The TCP port of the game (answer).</summary>
    public int? Port { get; init; }

    /// <summary>The host's rule set by name (answer).</summary>
    public string? Rules { get; init; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    MaxDepth = 2)]
[JsonSerializable(typeof(DiscoveryMessage))]
internal sealed partial class DiscoveryJsonContext : JsonSerializerContext;

/// <summary>A game found on the network: where to connect (the address the answer came from) and what the host said of it.</summary>
public sealed record FoundHost(string Name, IPAddress Address, int Port, string Rules)
{
    /// <summary>The address and port as the player would type them.</summary>
    public string Endpoint => new IPEndPoint(Address, Port).ToString();
}

/// <summary>Where discovery queries go and are listened for: the broadcast address of the local network by default.</summary>
public sealed record DiscoveryOptions
{
    /// <summary>Where a guest sends its query.</summary>
    public IPAddress QueryAddress { get; init; } = IPAddress.Broadcast;

    /// <summary>The UDP port hosts listen on for queries; 0 for the responder takes any free port (tests).</summary>
    public int Port { get; init; } = Protocol.DefaultDiscoveryPort;

    /// <summary>The address a host listens for queries on (every interface by default, as broadcasts need).</summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Any;

    /// <summary>How long a guest listens for answers.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>The most hosts a search lists.</summary>
    public int MaxHosts { get; init; } = 32;

    public TimeProvider Time { get; init; } = TimeProvider.System;
}

internal static class DiscoveryFormat
{
    /// <summary>The largest datagram read; larger ones are dropped unread.</summary>
    public const int MaxDatagramBytes = 512;

    public static byte[] Encode(DiscoveryMessage message) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(message, DiscoveryJsonContext.Default.DiscoveryMessage));

    public static DiscoveryMessage? Decode(byte[] datagram)
    {
        if (datagram.Length > MaxDatagramBytes)
        {
            return null;
        }

        try
        {
            var message = JsonSerializer.Deserialize(datagram, DiscoveryJsonContext.Default.DiscoveryMessage);
            return message?.Version == Protocol.Version ? message : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// The host's side of discovery: answers every query datagram with its name, game port and rules, to
/// the address the query came from, at a capped rate (an answer is no larger than a query, so it cannot
/// be used to multiply traffic). Anything else is dropped unanswered.
/// </summary>
public sealed class DiscoveryResponder : IDisposable
{
    private readonly UdpClient socket;
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] answer;
    private readonly TokenBucket rate;
    private volatile bool open = true;

    /// <summary>Listens for queries at once; throws a <see cref="SocketException"/> when the port cannot be had.</summary>
    public DiscoveryResponder(DiscoveryOptions options, string hostName, int gamePort, RuleSet rules)
    {
        socket = new UdpClient(AddressFamily.InterNetwork);
        socket.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.Client.Bind(new IPEndPoint(options.ListenAddress, options.Port));
        Port = ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
        answer = DiscoveryFormat.Encode(new DiscoveryMessage
        {
            Type = DiscoveryMessage.Answer,
            Version = Protocol.Version,
            Name = PlayerNames.Clean(hostName),
            Port = gamePort,
            Rules = rules.Name,
        });
        rate = new TokenBucket(20, 10, options.Time);
        _ = Task.Run(AnswerLoopAsync);
    }

    /// <summary>The UDP port queries are listened for on.</summary>
    public int Port { get; }

    /// <summary>Whether queries are answered: a host whose game has its guest stops being listed.</summary>
    public bool IsOpen
    {
        get => open;
        set => open = value;
    }

    public void Dispose()
    {
        stop.Cancel();
        socket.Dispose();
    }

    private async Task AnswerLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult query;
            try
            {
                query = await socket.ReceiveAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }

            if (open && DiscoveryFormat.Decode(query.Buffer)?.Type == DiscoveryMessage.Query && rate.TryTake())
            {
                try
                {
                    await socket.SendAsync(answer, query.RemoteEndPoint, stop.Token).ConfigureAwait(false);
                }
                catch (SocketException)
                {
                    // The asker is gone; nothing to do.
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
                {
                    return;
                }
            }
        }
    }
}

/// <summary>The guest's side of discovery: one query, then the answers that come within the timeout.</summary>
public static class HostFinder
{
    /// <summary>Sends a query and lists the hosts that answer in time, each once, in the order they answered.</summary>
    public static async Task<IReadOnlyList<FoundHost>> FindAsync(DiscoveryOptions options, CancellationToken token = default)
    {
        using var socket = new UdpClient(AddressFamily.InterNetwork) { EnableBroadcast = true };
        socket.Client.Bind(new IPEndPoint(IPAddress.Any, 0));
        var query = DiscoveryFormat.Encode(new DiscoveryMessage { Type = DiscoveryMessage.Query, Version = Protocol.Version });
        var found = new List<FoundHost>();
        using var timeout = new CancellationTokenSource(options.Timeout, options.Time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, token);
        try
        {
            await socket.SendAsync(query, new IPEndPoint(options.QueryAddress, options.Port), linked.Token).ConfigureAwait(false);
            while (found.Count < options.MaxHosts)
            {
                var answer = await socket.ReceiveAsync(linked.Token).ConfigureAwait(false);
                if (Read(answer) is { } host && !found.Any(h => h.Address.Equals(host.Address) && h.Port == host.Port))
                {
                    found.Add(host);
                }
            }
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            // The time to listen is over.
        }
        catch (SocketException)
        {
            // No network to ask on (no broadcast route): nothing found.
        }

        return found;
    }

    private static FoundHost? Read(UdpReceiveResult datagram)
    {
        var message = DiscoveryFormat.Decode(datagram.Buffer);
        if (message is not { Type: DiscoveryMessage.Answer, Port: > 0 and <= 65535 } || RuleSet.Named(message.Rules ?? "") is not { } rules)
        {
            return null;
        }

        return new FoundHost(PlayerNames.Clean(message.Name), datagram.RemoteEndPoint.Address, message.Port.Value, rules.Name);
    }
}
