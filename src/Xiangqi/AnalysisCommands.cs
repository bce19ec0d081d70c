using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi;

/// <summary>
/// The verbs of the command line, answered without a window (parsed by <see cref="CommandLineVerbs"/>):
/// <c>moves FEN</c> lists the moves of the side to move in ICCS, in generation order;
/// <c>perft FEN DEPTH</c> counts the leaves of the move tree, per root move and in all, both under a
/// rule set (<c>--rules</c>, the game's own by default);
/// <c>eval</c>, <c>search</c> and <c>bench</c> ask the computer opponent (<see cref="SearchCommands"/>);
/// <c>status</c> tells how a game stands (<see cref="StatusCommand"/>).
/// Bad input gets one line on standard error and exit code 2.
/// </summary>
internal static class AnalysisCommands
{
    public const int UsageError = 2;

    /// <summary>
    /// The deepest perft that finishes within a day: from the start position depth 7 counts some
    /// 2.3e11 leaves, an hour or more on eight processors; depth 8 would take days.
    /// </summary>
    public const int MaxPerftDepth = 7;

    /// <summary>What a depth costs, for the help text (measured from the start position in a Release build).</summary>
    public const string PerftCost = "From the start position depth 4 counts 3.3 million leaves (under a second), 5 136 million"
        + " (some 15 s of one processor), 6 5.6 billion (some 13 minutes of one processor, under two on eight),"
        + " 7 about 230 billion (some 9 hours of one processor, an hour or more on eight); each ply costs some"
        + " 40 times the one before. Deeper than 7 would not finish in a day and is refused.";

    /// <summary>Every verb in short, for a call without a verb or with an unknown one.</summary>
    public const string Usage = "usage: xiangqi moves FEN | xiangqi perft FEN DEPTH | xiangqi eval FEN"
        + " | xiangqi search FEN --level N|--movetime MS | xiangqi bench | xiangqi status FEN [MOVE ...]"
        + " | xiangqi notation FEN MOVE... | xiangqi analyse FILE.pgn | xiangqi uci | xiangqi bot --server URL";

    /// <summary>
    /// Anything but an option names a verb, so that a mistyped verb gets an error message instead of
    /// opening the game's window.
    /// </summary>
    public static bool IsVerb(string arg) => arg.Length > 0 && !arg.StartsWith('-');

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            if (args.Length == 0)
            {
                throw new UsageException($"no command given; {Usage}");
            }

            if (!CommandLineVerbs.IsKnown(args[0]))
            {
                throw new UsageException($"unknown command '{EchoedText.Cut(args[0])}'; {Usage}");
            }

            return CommandLineVerbs.Run(args, stdout, stderr);
        }
        catch (Exception e) when (e is UsageException or FormatException)
        {
            stderr.WriteLine($"error: {e.Message}");
            return UsageError;
        }
        catch (Exception e)
        {
            // A fault of ours, not of the input: still one plain line, never a stack trace.
            stderr.WriteLine($"error: internal fault: {e.Message}");
            return 1;
        }
    }

    public static int ListMoves(string fen, RuleSet rules, TextWriter stdout)
    {
        var position = PositionCheck.ReadFen(fen);
        stdout.WriteLine(string.Join(' ', RootMoves(position, rules).Select(m => Iccs.Format(m))));
        return 0;
    }

    /// <summary>
    /// Each root move's leaves, printed in generation order as soon as it and the moves before it
    /// are counted, then the total. The root moves are counted in parallel, one processor each.
    /// </summary>
    public static int CountLeaves(string fen, string depthText, RuleSet rules, TextWriter stdout)
    {
        var depth = ParseDepth(depthText);
        var position = PositionCheck.ReadFen(fen);
        var moves = depth == 0 ? [] : RootMoves(position, rules);
        if (moves.Length == 0)
        {
            // Without root moves (depth 0, a side that cannot move) the total comes from the position itself.
            stdout.WriteLine(new Perft(rules).Count(position.Board, position.RedToMove, depth));
            return 0;
        }

        var counts = moves.Select(_ => new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var counting = Task.Run(() => Parallel.For(
            0,
            moves.Length,
            new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            () => new Perft(rules),
            (i, _, perft) =>
            {
                counts[i].SetResult(LeavesAfter(perft, position, moves[i], depth - 1));
                return perft;
            },
            _ => { }));
        long total = 0;
        for (var i = 0; i < moves.Length; i++)
        {
            var leaves = WaitFor(counts[i].Task, counting);
            stdout.WriteLine($"{Iccs.Format(moves[i])}: {leaves}");
            stdout.Flush();
            total += leaves;
        }

        counting.GetAwaiter().GetResult();
        stdout.WriteLine(total);
        return 0;
    }

    /// <summary>The moves of the side to move: under the game's own rules every generated one, else the rule set's legal ones.</summary>
    private static Move[] RootMoves(FenPosition position, RuleSet rules)
    {
        if (!rules.AllowsLeavingGeneralAttacked)
        {
            return [.. rules.LegalMoves(position.Board, position.RedToMove)];
        }

        var moving = new MoveGeneration();
        var count = moving.Generate(position.Board, 0, position.RedToMove);
        return Enumerable.Range(0, count).Select(i => moving.Moves[0, i]).ToArray();
    }

    /// <summary>The leaves under <paramref name="move"/>: a captured general ends the game, one leaf.</summary>
    private static long LeavesAfter(Perft perft, FenPosition position, Move move, int depthLeft)
    {
        var board = (int[,])position.Board.Clone();
        board[move.ToX, move.ToY] = board[move.FromX, move.FromY];
        board[move.FromX, move.FromY] = 0;
        return perft.Count(board, !position.RedToMove, depthLeft);
    }

    /// <summary>The count of one move; a fault in the counting stops the wait instead of hanging it.</summary>
    private static long WaitFor(Task<long> count, Task counting)
    {
        Task.WaitAny(count, counting);
        if (!count.IsCompleted)
        {
            counting.GetAwaiter().GetResult();
        }

        return count.GetAwaiter().GetResult();
    }

    private static int ParseDepth(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var depth))
        {
            throw new UsageException($"depth '{EchoedText.Cut(text)}' is not a whole number");
        }

        if (depth == MaxPerftDepth + 1)
        {
            throw new UsageException($"depth {depth} would not finish in a day (each ply costs some 40 times the one before); the deepest perft is {MaxPerftDepth}");
        }

        if (depth is < 0 or > MaxPerftDepth)
        {
            throw new UsageException($"depth {depth} is out of range, expected 0 to {MaxPerftDepth}");
        }

        return depth;
    }

    internal sealed class UsageException(string message) : Exception(message);
}
