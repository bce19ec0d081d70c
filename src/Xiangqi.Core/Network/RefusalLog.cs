namespace Xiangqi.Core.Network;

/// <summary>
/// The log lines of messages refused from the other side, at most one per peer and kind of refusal in a
/// while (<see cref="NetworkOptions.RefusalLogInterval"/>): the first is written at once, the others of
/// that while are counted and their number written when it is over (or when the session ends). A peer
/// that floods refused lines so adds two log lines a minute, not one a line. Everything written is made
/// printable: the words of a refusal may quote what the peer sent.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    /// <summary>Peers and kinds followed at once; refusals beyond are counted together.</summary>
    private const int MaxFollowed = 256;

    private const int MaxTextLength = 200;

    private readonly object gate = new();
    private readonly Dictionary<(string Peer, string Code), Tally> tallies = [];
    private readonly TimeProvider time;
    private readonly TimeSpan interval;
    private readonly Action<string> log;
    private readonly ITimer sweeper;
    private int unfollowed;
    private bool disposed;

    public RefusalLog(TimeProvider time, TimeSpan interval, Action<string> log)
    {
        this.time = time;
        this.interval = interval;
        this.log = log;
        // Looked at six times a while, so that a count is written soon after its while is over.
        sweeper = time.CreateTimer(_ => Sweep(all: false), null, interval / 6, interval / 6);
    }

    /// <summary>A message from <paramref name="peer"/> was refused with <paramref name="code"/> and these words.</summary>
    public void Refused(string peer, string code, string text)
    {
        string? line = null;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            var key = (peer, WireFormat.Printable(code, 40));
            if (tallies.TryGetValue(key, out var tally))
            {
                tally.Unwritten++;
            }
            else if (tallies.Count < MaxFollowed)
            {
                tallies[key] = new Tally(time.GetTimestamp());
                line = $"refused from the other side: {key.Item2}: {WireFormat.Printable(text, MaxTextLength)} ({peer})";
            }
            else
            {
                unfollowed++;
            }
        }

        if (line is not null)
        {
            log(line);
        }
    }

    /// <summary>Writes the counts still open and stops.</summary>
    public void Dispose()
    {
        sweeper.Dispose();
        Sweep(all: true);
        lock (gate)
        {
            disposed = true;
        }
    }

    /// <summary>Ends every while that is over (or all of them): its count is written and the next refusal of its kind is written again.</summary>
    private void Sweep(bool all)
    {
        var lines = new List<string>();
        lock (gate)
        {
            var now = time.GetTimestamp();
            foreach (var (key, tally) in tallies.Where(t => all || time.GetElapsedTime(t.Value.Since, now) >= interval).ToArray())
            {
                tallies.Remove(key);
                if (tally.Unwritten > 0)
                {
                    lines.Add($"refused from the other side {tally.Unwritten} more {(tally.Unwritten == 1 ? "time" : "times")} in {interval.TotalSeconds:0} s: {key.Code} ({key.Peer})");
                }
            }

            if (unfollowed > 0)
            {
                lines.Add($"refused {unfollowed} more messages from other peers");
                unfollowed = 0;
            }
        }

        foreach (var line in lines)
        {
            log(line);
        }
    }

    private sealed class Tally(long since)
    {
        public long Since { get; } = since;

        public int Unwritten { get; set; }
    }
}
