using System.Globalization;
using System.Text;

namespace Xiangqi.Server.Metrics;

/// <summary>
/// The server's figures in Prometheus' text form (/metrics): connections open, games started, ended and in
/// play, moves, and the latency from a move's arrival at a server to its delivery to a connection, as a
/// histogram. Counted in this process only: each server of a cluster gives its own.
/// </summary>
public static class ServerMetrics
{
    /// <summary>The latency buckets' upper bounds, in milliseconds.</summary>
    private static readonly double[] Bounds = [1, 2, 5, 10, 20, 50, 100, 200, 500, 1000];

    private static readonly long[] BucketCounts = new long[Bounds.Length + 1];
    private static long connections;
    private static long gamesStarted;
    private static long gamesEnded;
    private static long moves;
    private static long deliveries;
    private static long latencyMicroseconds;

    public static long Connections => Interlocked.Read(ref connections);

    public static void Connected() => Interlocked.Increment(ref connections);

    public static void Disconnected() => Interlocked.Decrement(ref connections);

    public static void GameStarted() => Interlocked.Increment(ref gamesStarted);

    public static void GameEnded() => Interlocked.Increment(ref gamesEnded);

    public static void Moved() => Interlocked.Increment(ref moves);

    /// <summary>A frame caused by a move that arrived at <paramref name="arrivedTicks"/> (Unix time in ticks) was handed to a connection now.</summary>
    public static void Delivered(long arrivedTicks)
    {
        if (arrivedTicks <= 0)
        {
            return;
        }

        var milliseconds = Math.Max(0, (DateTimeOffset.UtcNow.UtcTicks - arrivedTicks) / (double)TimeSpan.TicksPerMillisecond);
        var bucket = Array.FindIndex(Bounds, b => milliseconds <= b);
        Interlocked.Increment(ref BucketCounts[bucket < 0 ? Bounds.Length : bucket]);
        Interlocked.Increment(ref deliveries);
        Interlocked.Add(ref latencyMicroseconds, (long)(milliseconds * 1000));
    }

    public static string Text()
    {
        var text = new StringBuilder();
        Line(text, "xiangqi_connections", "gauge", "Client connections open on this server.", Connections);
        Line(text, "xiangqi_games_started_total", "counter", "Games whose grain began on this server.", Interlocked.Read(ref gamesStarted));
        Line(text, "xiangqi_games_ended_total", "counter", "Games whose grain ended on this server.", Interlocked.Read(ref gamesEnded));
        Line(text, "xiangqi_moves_total", "counter", "Moves judged by game grains on this server.", Interlocked.Read(ref moves));
        text.Append("# HELP xiangqi_move_delivery_seconds From a move's arrival at a server to a frame of it handed to a connection here.\n");
        text.Append("# TYPE xiangqi_move_delivery_seconds histogram\n");
        long cumulative = 0;
        for (var i = 0; i <= Bounds.Length; i++)
        {
            cumulative += Interlocked.Read(ref BucketCounts[i]);
            var bound = i < Bounds.Length ? (Bounds[i] / 1000).ToString(CultureInfo.InvariantCulture) : "+Inf";
            text.Append(CultureInfo.InvariantCulture, $"xiangqi_move_delivery_seconds_bucket{{le=\"{bound}\"}} {cumulative}\n");
        }

        text.Append(CultureInfo.InvariantCulture, $"xiangqi_move_delivery_seconds_sum {Interlocked.Read(ref latencyMicroseconds) / 1e6}\n");
        text.Append(CultureInfo.InvariantCulture, $"xiangqi_move_delivery_seconds_count {Interlocked.Read(ref deliveries)}\n");
        return text.ToString();
    }

    private static void Line(StringBuilder text, string name, string type, string help, long value) =>
        text.Append(CultureInfo.InvariantCulture, $"# HELP {name} {help}\n# TYPE {name} {type}\n{name} {value}\n");
}
