/*
 * Times the strong search on a fixed set of positions, once for each requested thread count. Each
 * position is searched after a clear and under the same time limit, and its depth, nodes and rate
 * are printed. A summary for the thread count follows, with the starting position's depth kept
 * apart from the middle games'.
 */
using System.Globalization;
using Xiangqi.Core.Notation;
using Xiangqi.Core.Strong;

namespace StrongMatch;

/// <summary>Nodes per second and depth reached by the strong search in a fixed time, by thread count.</summary>
internal static class Speed
{
    /// <summary>
    /// The starting position must stay first: the summary takes depths[0] as its depth and averages
    /// the rest.
    /// </summary>
    private static readonly (string Name, string Fen)[] Positions =
    [
        ("start", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w"),
        ("middle-1", "2b1kab1r/4a4/n6cc/p1p1p3p/6P2/6CC1/P1P1P1n1P/N2rB1N2/4A4/1RBAK3R b"),
        ("middle-2", "1r1akab2/8n/b2R5/p1p1p4/7n1/6C2/P1P1P1P2/9/1c7/1NBAKABN1 w"),
        ("middle-3", "1r2kab1r/4a4/2n1bc2n/4p3p/2p6/2P3R2/p3P3P/1C5R1/9/1NBAKABN1 b"),
        ("middle-4", "1R1akab2/9/4b4/p1p1p1p2/9/8p/P1P1P1P2/2N3R2/5r3/2BAKABrc w"),
        ("middle-5", "r1bakab2/9/6nR1/p1p2Cp1p/c8/2P5P/4P4/4B3N/9/1N1AKAB2 b"),
        ("middle-6", "r1bakab2/4nR3/n8/2p3p1p/pc7/7r1/P1P1P1P1P/Nc2C4/3CN4/R1BAKAB2 w"),
        ("middle-7", "3aka1nr/9/3cb3b/4p1p2/2p1c3p/2C6/2P3P1P/RrN3N2/9/2BAKABR1 b"),
        ("middle-8", "2bakar2/9/6n1b/p1pcp1R1p/4P1p2/9/P1P3P1P/1r2B3N/9/RN1AKAB2 w"),
    ];

    public static int Run(string[] args)
    {
        var time = TimeSpan.FromMilliseconds(Options.Number(args, "--time", 1000));
        // The parsing is lazy, so with "1,x" the run for 1 finishes before x throws
        // FormatException.
        var threadCounts = (Options.Value(args, "--threads") ?? $"1,4,{Environment.ProcessorCount}").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture));
        foreach (var threads in threadCounts)
        {
            var search = new StrongSearch(threads, hashMegabytes: 128);
            long nodes = 0;
            var seconds = 0.0;
            var depths = new List<int>();
            foreach (var (name, fen) in Positions)
            {
                var position = Fen.Parse(fen);
                // One search object serves all the positions, so it is cleared to keep an earlier
                // one from affecting the next figures.
                search.Clear();
                var result = search.Search(position.Board, position.RedToMove, new StrongLimits { MoveTime = time, SoftTime = time });
                nodes += result.Nodes;
                seconds += result.Elapsed.TotalSeconds;
                depths.Add(result.Depth);
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"threads {threads,2} {name,-9} depth {result.Depth,2} score {result.Score,-9} nodes {result.Nodes,10} nps {result.Nodes / result.Elapsed.TotalSeconds,10:F0} move {result.Move}"));
            }

            // The rate is total nodes over total seconds, not a mean of rates: 1M nodes in 1 s and
            // 3M in 2 s give 1.33M, not 1.25M.
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"threads {threads,2} total: nps {nodes / seconds:F0}, depth start {depths[0]}, middle games mean {depths.Skip(1).Average():F1} (min {depths.Skip(1).Min()}, max {depths.Skip(1).Max()})"));
        }

        return 0;
    }
}
