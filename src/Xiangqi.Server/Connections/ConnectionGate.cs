using System.Collections.Concurrent;
using System.Net;
using Xiangqi.Core.Protocols.Online;

namespace Xiangqi.Server.Connections;

/// <summary>The caps of one address across this server's connections: how many it holds, and how fast all of them together send.</summary>
public sealed class ConnectionGate(ServerOptions options, TimeProvider time)
{
    private readonly ConcurrentDictionary<IPAddress, int> open = new();
    private readonly ConcurrentDictionary<IPAddress, RateCap> rates = new();

    /// <summary>Takes one message from <paramref name="address"/>'s allowance; false when its connections together send too fast.</summary>
    public bool TryTakeMessage(IPAddress address)
    {
        var cap = rates.GetOrAdd(address, _ => new RateCap(Math.Max(options.AddressMessagesPerSecond * 2, 1), options.AddressMessagesPerSecond, time));
        lock (cap)
        {
            return cap.TryTake();
        }
    }

    /// <summary>Takes a place for <paramref name="address"/>; false when it holds its share.</summary>
    public bool TryEnter(IPAddress address)
    {
        while (true)
        {
            var count = open.GetOrAdd(address, 0);
            if (count >= options.ConnectionsPerAddress)
            {
                return false;
            }

            if (open.TryUpdate(address, count + 1, count))
            {
                return true;
            }
        }
    }

    public void Leave(IPAddress address)
    {
        while (open.TryGetValue(address, out var count))
        {
            if (count <= 1 ? open.TryRemove(new KeyValuePair<IPAddress, int>(address, count)) : open.TryUpdate(address, count - 1, count))
            {
                if (count <= 1)
                {
                    rates.TryRemove(address, out _);
                }

                return;
            }
        }
    }
}

/// <summary>A rate cap: a burst, then a steady rate; not safe for use by two threads at once.</summary>
internal sealed class RateCap(int burst, double perSecond, TimeProvider time)
{
    private double tokens = burst;
    private long last = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + (time.GetElapsedTime(last, now).TotalSeconds * perSecond));
        last = now;
        if (tokens < 1)
        {
            return false;
        }

        tokens--;
        return true;
    }
}
