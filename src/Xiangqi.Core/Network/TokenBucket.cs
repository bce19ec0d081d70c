namespace Xiangqi.Core.Network;

/// <summary>
/// A rate cap: up to <c>capacity</c> messages at once, refilled at <c>perSecond</c> a second. Read by
/// one reader loop only, so it holds no lock.
/// </summary>
internal sealed class TokenBucket(int capacity, double perSecond, TimeProvider time)
{
    private double tokens = capacity;
    private long last = time.GetTimestamp();

    /// <summary>Takes one token; false when none is left.</summary>
    public bool TryTake()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(capacity, tokens + (time.GetElapsedTime(last, now).TotalSeconds * perSecond));
        last = now;
        if (tokens < 1)
        {
            return false;
        }

        tokens--;
        return true;
    }
}
