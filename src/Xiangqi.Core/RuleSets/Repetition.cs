using Xiangqi.Core.Boards;

namespace Xiangqi.Core.RuleSets;

/// <summary>
/// The judgement of a repeated position under the standard rules. When the position after the last
/// move, with the same side to move, stands for the third time, the cycle is every move from its first
/// occurrence to now. A side that gave check with every one of its moves in the cycle loses (perpetual
/// check); failing that, a side that chased the same piece with every one of its moves loses (perpetual
/// chase); when both sides or neither do it, the game is drawn. A piece is followed through the cycle as
/// it moves, so a chased piece that runs and is followed is still the same piece. What a move chases is
/// <see cref="Chase"/>'s to say.
/// </summary>
internal static class Repetition
{
    private const int Occurrences = 3;

    /// <summary>The index into <paramref name="keys"/> of the first of three occurrences of the last position, or none.</summary>
    public static int? CycleStart(IReadOnlyList<ulong> keys)
    {
        var last = keys.Count - 1;
        var seen = 1;
        // The side to move is part of the key, so only every other position can be the same.
        for (var i = last - 2; i >= 0; i -= 2)
        {
            if (keys[i] == keys[last] && ++seen == Occurrences)
            {
                return i;
            }
        }

        return null;
    }

    /// <summary>
    /// The end of the game by repetition, <paramref name="position"/> being the position after
    /// <paramref name="moves"/> and the cycle starting after the first <paramref name="start"/> moves.
    /// </summary>
    public static GameStatus Judge(RuleSet rules, int[,] position, IReadOnlyList<Move> moves, int start)
    {
        var board = (int[,])position.Clone();
        for (var i = moves.Count - 1; i >= start; i--)
        {
            moves[i].TakeBackOn(board);
        }

        return JudgeCycle(rules, board, moves, start);
    }

    /// <summary>
    /// The end of the game by the cycle of <paramref name="moves"/> from index <paramref name="start"/> on,
    /// <paramref name="board"/> being the position before its first move; the moves are played on it.
    /// </summary>
    public static GameStatus JudgeCycle(RuleSet rules, int[,] board, IReadOnlyList<Move> moves, int start)
    {
        // Every piece is named by the cell it stood on at the start of the cycle, and keeps its name as it moves.
        var names = new int[Board.Rows, Board.Columns];
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                names[x, y] = board[x, y] == Pieces.Empty ? -1 : (x * Board.Columns) + y;
            }
        }

        bool redChecksAll = true, blackChecksAll = true;
        HashSet<int>? redChased = null, blackChased = null;
        for (var i = start; i < moves.Count; i++)
        {
            var move = moves[i];
            var red = Pieces.IsRed(move.Piece);
            var sofar = red ? redChased : blackChased;

            // A side that has let go of every piece it chased can no longer chase perpetually: its moves need not be looked at.
            var standing = sofar is not { Count: 0 } ? Chase.Attacks(board, names, red) : null;
            move.PlayOn(board);
            names[move.ToX, move.ToY] = names[move.FromX, move.FromY];
            names[move.FromX, move.FromY] = -1;

            var check = rules.IsInCheck(board, !red);
            var chased = standing is null ? sofar : Chase.Chased(rules, board, names, red, standing, among: sofar);
            if (red)
            {
                redChecksAll &= check;
                redChased = chased;
            }
            else
            {
                blackChecksAll &= check;
                blackChased = chased;
            }
        }

        if (redChecksAll != blackChecksAll)
        {
            return GameStatus.WonBy(red: blackChecksAll, StatusReason.PerpetualCheck);
        }

        if (redChecksAll)
        {
            return GameStatus.Drawn(StatusReason.Repetition);
        }

        var redChases = redChased is { Count: > 0 };
        var blackChases = blackChased is { Count: > 0 };
        return redChases != blackChases
            ? GameStatus.WonBy(red: blackChases, StatusReason.PerpetualChase)
            : GameStatus.Drawn(StatusReason.Repetition);
    }

}
