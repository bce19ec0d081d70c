using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Notation;

namespace Xiangqi;

/// <summary>
/// The verbs of the command line, answered without a window:
/// <c>moves FEN</c> lists the moves of the side to move in ICCS, in generation order;
/// <c>perft FEN DEPTH</c> counts the leaves of the move tree, per root move and in all;
/// <c>eval</c>, <c>search</c> and <c>bench</c> ask the computer opponent (<see cref="SearchCommands"/>).
/// A FEN may arrive as one quoted argument or spread over several. Bad input gets one line on
/// standard error and exit code 2.
/// </summary>
internal static class AnalysisCommands
{
    public const int UsageError = 2;

    /// <summary>Perft grows exponentially; deeper than this would not finish in any useful time.</summary>
    public const int MaxPerftDepth = 8;

    private const string Usage = "usage: xiangqi moves FEN | xiangqi perft FEN DEPTH | xiangqi eval FEN"
        + " | xiangqi search FEN --level N | xiangqi bench [--levels 1-4]";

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

            return args[0] switch
            {
                "moves" => ListMoves(args, stdout),
                "perft" => CountLeaves(args, stdout),
                "eval" => SearchCommands.Evaluate(args, stdout),
                "search" => SearchCommands.Search(args, stdout),
                "bench" => SearchCommands.Bench(args, stdout),
                _ => throw new UsageException($"unknown command '{args[0]}'; {Usage}"),
            };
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

    private static int ListMoves(string[] args, TextWriter stdout)
    {
        if (args.Length < 2)
        {
            throw new UsageException("moves needs a FEN; usage: xiangqi moves FEN");
        }

        var position = Fen.Parse(string.Join(' ', args[1..]));
        var moving = new MoveGeneration();
        var count = moving.Generate(position.Board, 0, position.RedToMove);
        var moves = new string[count];
        for (var i = 0; i < count; i++)
        {
            moves[i] = Iccs.Format(moving.Moves[0, i]);
        }

        stdout.WriteLine(string.Join(' ', moves));
        return 0;
    }

    private static int CountLeaves(string[] args, TextWriter stdout)
    {
        if (args.Length < 3)
        {
            throw new UsageException("perft needs a FEN and a depth; usage: xiangqi perft FEN DEPTH");
        }

        var depth = ParseDepth(args[^1]);
        var position = Fen.Parse(string.Join(' ', args[1..^1]));
        var perft = new Perft();
        var divided = perft.Divide(position.Board, position.RedToMove, depth);
        long total = 0;
        foreach (var (move, leaves) in divided)
        {
            stdout.WriteLine($"{Iccs.Format(move)}: {leaves}");
            total += leaves;
        }

        // Without root moves (depth 0, a finished game, a side that cannot move) the total comes from the position itself.
        stdout.WriteLine(divided.Count == 0 ? perft.Count(position.Board, position.RedToMove, depth) : total);
        return 0;
    }

    private static int ParseDepth(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var depth))
        {
            throw new UsageException($"depth '{text}' is not a whole number");
        }

        if (depth is < 0 or > MaxPerftDepth)
        {
            throw new UsageException($"depth {depth} is out of range, expected 0 to {MaxPerftDepth}");
        }

        return depth;
    }

    internal sealed class UsageException(string message) : Exception(message);
}
