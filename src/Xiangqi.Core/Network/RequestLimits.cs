namespace Xiangqi.Core.Network;

/// <summary>
/// A rate cap for each kind of message that asks something of this side or is logged: a few at once,
/// then slowly, far above what two players bring about and far below what would keep this side busy
/// answering or logging. Moves are not among them: one out of turn is refused as a fault anyway, and
/// one in turn waits for this side's move. Read by one reader loop only, so it holds no lock.
/// </summary>
internal sealed class RequestLimits(TimeProvider time)
{
    private static readonly Dictionary<string, (int Burst, double PerSecond)> Caps = new(StringComparer.Ordinal)
    {
        [MessageTypes.Hello] = (2, 0.05),
        [MessageTypes.Welcome] = (2, 0.05),
        [MessageTypes.SyncRequest] = (3, 0.2),
        [MessageTypes.Sync] = (3, 0.5),
        [MessageTypes.UndoOffer] = (3, 0.1),
        [MessageTypes.DrawOffer] = (3, 0.1),
        [MessageTypes.UndoAccept] = (3, 0.2),
        [MessageTypes.UndoRefuse] = (3, 0.2),
        [MessageTypes.DrawAccept] = (3, 0.2),
        [MessageTypes.DrawRefuse] = (3, 0.2),
        [MessageTypes.GiveUp] = (2, 0.05),
        [MessageTypes.Error] = (5, 0.5),
    };

    private readonly Dictionary<string, TokenBucket> buckets = [];

    /// <summary>Takes one message of the type from its allowance; false when it comes too fast.</summary>
    public bool TryTake(string type)
    {
        if (!Caps.TryGetValue(type, out var cap))
        {
            return true;
        }

        if (!buckets.TryGetValue(type, out var bucket))
        {
            buckets[type] = bucket = new TokenBucket(cap.Burst, cap.PerSecond, time);
        }

        return bucket.TryTake();
    }
}
