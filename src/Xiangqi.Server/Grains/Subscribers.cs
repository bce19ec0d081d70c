namespace Xiangqi.Server.Grains;

/// <summary>
/// The connections a grain tells of its changes. A subscription lapses unless renewed within
/// <see cref="Lifetime"/>: a connection whose server went down never unsubscribes, and a grain that came
/// back on another server has lost its subscribers until their connections renew them.
/// </summary>
internal sealed class Subscribers(PlayTime time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(90);

    private readonly Dictionary<IClientObserver, DateTimeOffset> seen = [];

    public int Count => seen.Count;

    public void Add(IClientObserver observer) => seen[observer] = time.Now;

    public void Remove(IClientObserver observer) => seen.Remove(observer);

    /// <summary>Sends the frame to every subscriber still current.</summary>
    public void Send(string frame, long arrivedTicks = 0)
    {
        var now = time.Now;
        foreach (var (observer, at) in seen.ToArray())
        {
            if (now - at > Lifetime)
            {
                seen.Remove(observer);
                continue;
            }

            _ = observer.Deliver(frame, arrivedTicks);
        }
    }
}
