using System.Globalization;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Strong;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// <c>bench --strong [MS] [--threads 1,4,16]</c>: the strong search for a fixed time on the start position
/// and the eight middle games of <c>bench --middle-games</c>, with each thread count in turn, a fresh
/// table for each position; per position the depth reached, score, nodes and nodes per second, then per
/// thread count the nodes per second over all positions and the depths.
/// </summary>
internal static class StrongBench
{
    public const int DefaultMilliseconds = 1000;
    public const int MaxMilliseconds = 600_000;

    public static int Run(int milliseconds, IReadOnlyList<int> threadCounts, TextWriter stdout)
    {
        var inv = CultureInfo.InvariantCulture;
        var positions = SearchCommands.BenchPositions.Take(1).Concat(SearchCommands.MiddleGames).ToArray();
        var time = TimeSpan.FromMilliseconds(milliseconds);

        // The computer compiles the search's code before its first timed search, so that compiling is not counted.
        foreach (var threads in threadCounts)
        {
            var computer = ComputerPlayer.ForBench(threads);
            long nodes = 0;
            var seconds = 0.0;
            var depths = new List<int>();
            foreach (var (name, fen) in positions)
            {
                var position = Fen.Parse(fen);
                computer.Clear();
                var result = computer.Think(RecordCopy.At(position.Board, position.RedToMove, RuleSet.Standard), new ComputerLimits { MoveTime = time, SoftTime = time });
                nodes += result.Nodes;
                seconds += result.Elapsed.TotalSeconds;
                depths.Add(result.Depth);
                stdout.WriteLine(string.Create(
                    inv,
                    $"threads {threads,2} {name,-9} depth {result.Depth,2} score {result.Score.ToUciText(),-9} nodes {result.Nodes,10} nps {result.Nodes / Math.Max(result.Elapsed.TotalSeconds, 1e-3),10:F0} move {SearchCommands.MoveText(result.Move)}"));
            }

            var middle = depths.Skip(1).ToArray();
            stdout.WriteLine(string.Create(
                inv,
                $"threads {threads,2} total: nodes/s {nodes / Math.Max(seconds, 1e-3):F0}, depth start {depths[0]}, middle games mean {middle.Average():F1} (min {middle.Min()}, max {middle.Max()})"));
        }

        return 0;
    }

    /// <summary>"1,4,16": thread counts from 1 to <see cref="StrongSearch.MaxThreads"/>.</summary>
    public static int[] ParseThreads(string text, string usage)
    {
        var counts = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1 || count > StrongSearch.MaxThreads)
            {
                throw new UsageException($"--threads takes thread counts from 1 to {StrongSearch.MaxThreads} separated by commas, not '{EchoedText.Cut(text)}'; {usage}");
            }

            counts.Add(count);
        }

        return [.. counts];
    }

    public static int ParseMilliseconds(string text, string usage) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms is >= 1 and <= MaxMilliseconds
            ? ms
            : throw new UsageException($"--strong takes a time in ms from 1 to {MaxMilliseconds}, not '{EchoedText.Cut(text)}'; {usage}");

    /// <summary>1, 4 and every processor, the counts the bench takes when none are given.</summary>
    public static int[] DefaultThreads => [.. new[] { 1, 4, Math.Min(Environment.ProcessorCount, StrongSearch.MaxThreads) }.Distinct()];
}
