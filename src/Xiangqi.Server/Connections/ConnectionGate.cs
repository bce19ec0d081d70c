using System.Collections.Concurrent;
using System.Net;
using Xiangqi.Core.Protocols.Online;

namespace Xiangqi.Server.Connections;

/// <summary>The cap on connections from one address, held across this server's connections.</summary>
public sealed class ConnectionGate
{
    private readonly ConcurrentDictionary<IPAddress, int> open = new();

    /// <summary>Takes a place for <paramref name="address"/>; false when it holds its share.</summary>
    public bool TryEnter(IPAddress address)
    {
        while (true)
        {
            var count = open.GetOrAdd(address, 0);
            if (count >= OnlineProtocol.MaxConnectionsPerAddress)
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
                return;
            }
        }
    }
}

/// <summary>A rate cap: a burst, then a steady rate; used by one receive loop only.</summary>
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
