using System.Diagnostics;
using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// The verbs that ask the computer opponent:
/// <c>eval FEN</c> prints the static evaluation for the side to move;
/// <c>search FEN --level N</c> runs the game's (fast) search for the side to move and prints
/// <c>bestmove ICCS score n nodes n time ms</c>;
/// <c>bench [--levels 1-4 | --levels 1,2,5] [--middle-games] [--fast-only]</c> searches a fixed set of
/// positions (the bench's, or middle games) at each
/// level, with the plain search and with the fast one, and prints per position and level the plain
/// search's move, score, nodes and time, the fast search's move, nodes and time, and how many times
/// faster it was; then per level the fast search's median and longest time, and the totals. The plain
/// search is left out with <c>--fast-only</c> and above level 5, where it takes minutes.
/// Moves, scores and node counts are deterministic; only the times vary. <c>search</c> and <c>bench</c>
/// search under a rule set (the game's own by default); <c>bench --perft</c> times perft under both.
/// </summary>
internal static class SearchCommands
{
    public const int MinLevel = 1;
    public const int MaxLevel = 7;

    public const string DefaultBenchLevels = "1-4";

    /// <summary>The deepest level at which the bench still runs the plain search.</summary>
    public const int PlainBenchMaxLevel = 5;

    /// <summary>The depth of <c>bench --perft</c> when none is given, and the deepest it takes.</summary>
    public const int DefaultBenchPerftDepth = 5;
    public const int MaxBenchPerftDepth = 6;

    private const string BenchUsage = CommandLineVerbs.BenchUsage;

    /// <summary>
    /// The bench's positions: the opening, early middle games after a central cannon, and endgames with
    /// few pieces, both sides to move. Every middle game was reached by legal moves from the start.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Fen)> BenchPositions =
    [
        // The starting position, red to move.
        ("start", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w"),

        // 1. h2e2: red's central cannon, black to answer.
        ("central-cannon", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b"),

        // 1. h2e2 h9g7 2. e2e6: the cannon has taken the middle soldier; black's horse can take it back.
        ("cannon-takes-soldier", "rnbakab1r/9/1c4nc1/p1p1C1p1p/9/9/P1P1P1P1P/1C7/9/RNBAKABNR b"),

        // 1. h2e2 h9g7 2. h0g2 i9h9 3. i0h0 c6c5 4. h0h6 b9c7 5. c3c4 h7i7: red's chariot is deep in black's half.
        ("chariot-raid", "r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w"),

        // A lone chariot against the full guard of advisors and elephants, red to move.
        ("chariot-vs-guards", "3ak1b2/4a4/4b4/9/9/R8/9/9/9/3K5 w"),

        // Black's horse and soldier against red's advisors; a red soldier near black's palace.
        ("horse-soldier-endgame", "3k5/9/4a4/6P2/9/2n6/9/4p4/4A4/3AK4 b"),
    ];

    /// <summary>
    /// Middle games for <c>bench --middle-games</c>: four random opening moves, then the computer playing
    /// both sides at level 3 for about twenty more plies; either side to move.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Fen)> MiddleGames =
    [
        ("middle-1", "2b1kab1r/4a4/n6cc/p1p1p3p/6P2/6CC1/P1P1P1n1P/N2rB1N2/4A4/1RBAK3R b"),
        ("middle-2", "1r1akab2/8n/b2R5/p1p1p4/7n1/6C2/P1P1P1P2/9/1c7/1NBAKABN1 w"),
        ("middle-3", "1r2kab1r/4a4/2n1bc2n/4p3p/2p6/2P3R2/p3P3P/1C5R1/9/1NBAKABN1 b"),
        ("middle-4", "1R1akab2/9/4b4/p1p1p1p2/9/8p/P1P1P1P2/2N3R2/5r3/2BAKABrc w"),
        ("middle-5", "r1bakab2/9/6nR1/p1p2Cp1p/c8/2P5P/4P4/4B3N/9/1N1AKAB2 b"),
        ("middle-6", "r1bakab2/4nR3/n8/2p3p1p/pc7/7r1/P1P1P1P1P/Nc2C4/3CN4/R1BAKAB2 w"),
        ("middle-7", "3aka1nr/9/3cb3b/4p1p2/2p1c3p/2C6/2P3P1P/RrN3N2/9/2BAKABR1 b"),
        ("middle-8", "2bakar2/9/6n1b/p1pcp1R1p/4P1p2/9/P1P3P1P/1r2B3N/9/RN1AKAB2 w"),
    ];

    /// <summary><c>eval FEN</c>: the evaluation of the position for the side to move in the FEN.</summary>
    public static int Evaluate(string fen, TextWriter stdout)
    {
        var position = PositionCheck.ReadFen(fen);
        var engine = new GameSearch();
        stdout.WriteLine(engine.Evaluate(position.Board, position.RedToMove).ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// <c>search FEN --level N</c>: the game's search for the side to move, from a position a game can be
    /// played from, which the fast search always takes (the plain search would take any other without a
    /// bound on its time).
    /// </summary>
    public static int Search(string fen, int level, RuleSet rules, TextWriter stdout)
    {
        var position = PositionCheck.ReadFen(fen);
        var result = RunFast(ComputerPlayer.ForCommandLine(), position, level, rules);
        stdout.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"bestmove {MoveText(result.Move)} score {result.Score} nodes {result.Nodes} time {result.Milliseconds}"));
        return 0;
    }

    /// <summary><c>bench [--levels ...] [--middle-games] [--fast-only]</c>: every bench position at every level asked for.</summary>
    public static int Bench(int[] levels, bool middleGames, bool fastOnly, RuleSet rules, TextWriter stdout)
    {
        var positions = middleGames ? MiddleGames : BenchPositions;
        var computer = ComputerPlayer.ForCommandLine();

        // The plain search is the judge of the fast one, which the computer plays with.
        var engine = new GameSearch();
        engine.Plain.Rules = rules;

        // Untimed searches first, until the runtime has compiled the fast search's code in full, so that
        // compiling it is not counted in its times.
        for (var round = 0; round < 3; round++)
        {
            foreach (var (_, fen) in BenchPositions)
            {
                var warmUp = Fen.Parse(fen);
                RunFast(computer, warmUp, 4, rules);
            }

            Thread.Sleep(100);
        }
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Create(
            inv,
            $"{"position",-22} {"level",5} {"move",-6} {"score",6} {"nodes",10} {"ms",7} {"fast",-6} {"fnodes",9} {"fms",9} {"ratio",7}"));
        long totalNodes = 0, fastNodes = 0;
        TimeSpan totalTime = TimeSpan.Zero, fastTime = TimeSpan.Zero, comparedFastTime = TimeSpan.Zero;
        var plainSearches = 0;
        var fastTimes = levels.Distinct().ToDictionary(l => l, _ => new List<double>());
        var mismatches = 0;
        foreach (var (name, fen) in positions)
        {
            var position = Fen.Parse(fen);
            foreach (var level in levels)
            {
                // The fast search runs here after the plain search of the last position, which leaves the
                // processor caches full of its own data and the heap full of its garbage; one untimed run
                // of the same search first, so that what is timed is the fast search as the game meets it.
                RunFast(computer, position, level, rules);
                var quick = RunFast(computer, position, level, rules);
                fastNodes += quick.Nodes;
                fastTime += quick.Elapsed;
                fastTimes[level].Add(quick.Elapsed.TotalMilliseconds);
                var fastColumns = string.Create(inv, $"{MoveText(quick.Move),-6} {quick.Nodes,9} {quick.Elapsed.TotalMilliseconds,9:F2}");
                if (fastOnly || level > PlainBenchMaxLevel)
                {
                    stdout.WriteLine(string.Create(
                        inv,
                        $"{name,-22} {level,5} {"-",-6} {quick.Score,6} {"-",10} {"-",7} {fastColumns} {"-",7}"));
                    continue;
                }

                var result = Run(engine, position, level);
                totalNodes += result.Nodes;
                totalTime += result.Elapsed;
                comparedFastTime += quick.Elapsed;
                plainSearches++;
                var ratio = result.Elapsed.TotalMilliseconds / Math.Max(quick.Elapsed.TotalMilliseconds, 0.001);
                var same = MoveText(result.Move) == MoveText(quick.Move) && result.Score == quick.Score;
                mismatches += same ? 0 : 1;
                stdout.WriteLine(string.Create(
                    inv,
                    $"{name,-22} {level,5} {MoveText(result.Move),-6} {result.Score,6} {result.Nodes,10} {result.Milliseconds,7} {fastColumns} {ratio,7:F1}{(same ? "" : $" MISMATCH fast score {quick.Score}")}"));
            }
        }

        foreach (var (level, times) in fastTimes)
        {
            times.Sort();
            stdout.WriteLine(string.Create(
                inv,
                $"fast level {level} median {times[times.Count / 2]:F2} ms longest {times[^1]:F2} ms"));
        }

        if (levels.Any(l => l > PlainBenchMaxLevel) && !fastOnly)
        {
            stdout.WriteLine(string.Create(inv, $"the plain search is left out above level {PlainBenchMaxLevel}"));
        }

        var fastPerSecond = fastTime > TimeSpan.Zero ? (long)(fastNodes / fastTime.TotalSeconds) : 0;
        // With no plain search run there is nothing to compare with and no plain total to print.
        var plainRan = plainSearches > 0;
        var overall = plainRan && comparedFastTime > TimeSpan.Zero ? string.Create(inv, $" plain/fast time {totalTime.TotalMilliseconds / comparedFastTime.TotalMilliseconds:F1}") : "";
        stdout.WriteLine(string.Create(
            inv,
            $"fast nodes {fastNodes} time {(long)fastTime.TotalMilliseconds} ms nodes/s {fastPerSecond}{overall}"));
        if (plainRan)
        {
            var perSecond = totalTime > TimeSpan.Zero ? (long)(totalNodes / totalTime.TotalSeconds) : 0;
            stdout.WriteLine(string.Create(
                inv,
                $"total nodes {totalNodes} time {(long)totalTime.TotalMilliseconds} ms nodes/s {perSecond}"));
        }
        if (mismatches > 0)
        {
            stdout.WriteLine(string.Create(inv, $"error: the fast search differs from the plain search in {mismatches} searches"));
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// <c>bench --perft [DEPTH]</c>: perft from the start position under each rule set in turn, on one
    /// processor, with its leaves, time and leaves per second, so that the two generators are timed in
    /// the same run on the same machine.
    /// </summary>
    public static int BenchPerft(int depth, TextWriter stdout)
    {
        var start = Board.Start();

        // Untimed counts first, so that compiling the generators is not counted in their times.
        foreach (var rules in RuleSet.All)
        {
            new Perft(rules).Count(start, redToMove: true, Math.Min(depth, 3));
        }

        foreach (var rules in RuleSet.All)
        {
            var clock = Stopwatch.StartNew();
            var leaves = new Perft(rules).Count(start, redToMove: true, depth);
            var elapsed = clock.Elapsed;
            var perSecond = elapsed > TimeSpan.Zero ? (long)(leaves / elapsed.TotalSeconds) : 0;
            stdout.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"perft {rules.Name,-8} depth {depth} leaves {leaves} time {(long)elapsed.TotalMilliseconds} ms leaves/s {perSecond}"));
        }

        return 0;
    }

    internal static int ParseBenchPerftDepth(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var depth))
        {
            throw new UsageException($"perft depth '{EchoedText.Cut(text)}' is not a whole number");
        }

        if (depth is < 1 or > MaxBenchPerftDepth)
        {
            throw new UsageException($"perft depth {depth} is out of range, expected 1 to {MaxBenchPerftDepth}");
        }

        return depth;
    }

    /// <summary>The levels of a range "1-4" or a list "1,2,5", in the order given.</summary>
    internal static int[] ParseLevels(string text)
    {
        var range = text.Split('-');
        if (range.Length == 2)
        {
            var (first, last) = (ParseLevel(range[0]), ParseLevel(range[1]));
            if (first > last)
            {
                throw new UsageException($"levels '{EchoedText.Cut(text)}' run backwards; {BenchUsage}");
            }

            return Enumerable.Range(first, last - first + 1).ToArray();
        }

        if (range.Length > 2)
        {
            throw new UsageException($"levels '{EchoedText.Cut(text)}' are neither a range like 1-4 nor a list like 1,2,5");
        }

        return text.Split(',').Select(ParseLevel).ToArray();
    }

    internal static int ParseLevel(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
        {
            throw new UsageException($"level '{EchoedText.Cut(text)}' is not a whole number");
        }

        if (level is < MinLevel or > MaxLevel)
        {
            throw new UsageException($"level {level} is out of range, expected {MinLevel} to {MaxLevel}");
        }

        return level;
    }

    private static SearchResult Run(GameSearch engine, FenPosition position, int level)
    {
        var clock = Stopwatch.StartNew();
        var (move, score, nodes) = engine.SearchPosition(position.Board, position.RedToMove, level);
        return new SearchResult(move, score, nodes, clock.Elapsed);
    }

    /// <summary>The computer's level search, the fast one.</summary>
    private static SearchResult RunFast(ComputerPlayer computer, FenPosition position, int level, RuleSet rules)
    {
        var found = computer.Think(RecordCopy.At(position.Board, position.RedToMove, rules), ComputerLimits.AtLevel(level));
        return new SearchResult(found.Move, found.Score.Value, found.Nodes, found.Elapsed);
    }

    internal static string MoveText(Move? move) => move is { } m ? Iccs.Format(m) : "(none)";

    private readonly record struct SearchResult(Move? Move, int Score, long Nodes, TimeSpan Elapsed)
    {
        public long Milliseconds => (long)Elapsed.TotalMilliseconds;
    }
}
