using System.Diagnostics;

namespace Xiangqi.Core.Strong;

/// <summary>
/// What the threads of one strong search share besides the table: the stop flag, the nodes counted so
/// far and the limits that raise the flag (a node count, a hard deadline, the caller's token).
/// Threads add their nodes in batches and poll the limits between batches.
/// </summary>
internal sealed class SearchControl
{
    private readonly Func<TimeSpan> clock;
    private readonly TimeSpan? deadline;
    private readonly long? nodeLimit;
    private readonly CancellationToken token;
    private long nodes;
    private volatile bool stop;

    public SearchControl(StrongLimits limits, Func<TimeSpan>? clock, CancellationToken token)
    {
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }

        this.clock = clock;
        deadline = limits.MoveTime;
        nodeLimit = limits.Nodes;
        this.token = token;
        SoftTime = limits.SoftTime ?? (limits.MoveTime is { } hard ? hard * 0.55 : null);
    }

    public bool Stopped => stop;

    public long Nodes => Interlocked.Read(ref nodes);

    /// <summary>The time after which no new iteration is begun.</summary>
    public TimeSpan? SoftTime { get; }

    public TimeSpan Elapsed => clock();

    public void Stop() => stop = true;

    /// <summary>Adds a thread's batch of nodes and raises the flag once a limit is reached.</summary>
    public void Report(long batch)
    {
        var total = Interlocked.Add(ref nodes, batch);
        if (token.IsCancellationRequested || total >= nodeLimit || (deadline is { } limit && clock() >= limit))
        {
            stop = true;
        }
    }
}
