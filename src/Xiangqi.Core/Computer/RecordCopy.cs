using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Computer;

/// <summary>
/// A game as the computer thinks on it: a copy of a <see cref="GameRecord"/> taken at one moment (its start
/// and side, the moves made from it, the rules, the moves since the last capture before the start), with the
/// position and side to move those moves lead to. The record may go on changing; the copy does not, and may
/// be read on any thread.
/// </summary>
public sealed class RecordCopy
{
    private RecordCopy(int[,] start, bool startRedToMove, IReadOnlyList<Move> moves, RuleSet rules, int startHalfMoveClock, int[,] board, bool redToMove)
    {
        Start = start;
        StartRedToMove = startRedToMove;
        Moves = moves;
        Rules = rules;
        StartHalfMoveClock = startHalfMoveClock;
        Board = board;
        RedToMove = redToMove;
    }

    public bool StartRedToMove { get; }

    /// <summary>The moves made from the start, which count for repetitions.</summary>
    public IReadOnlyList<Move> Moves { get; }

    public RuleSet Rules { get; }

    /// <summary>Moves of either side made since the last capture before the start, toward the sixty moves.</summary>
    public int StartHalfMoveClock { get; }

    /// <summary>The side to move in the position the moves lead to.</summary>
    public bool RedToMove { get; }

    /// <summary>The start, read by the searches, which never write it.</summary>
    internal int[,] Start { get; }

    /// <summary>The position the moves lead to, read by the searches, which never write it.</summary>
    internal int[,] Board { get; }

    /// <summary>The record as it stands now.</summary>
    public static RecordCopy Of(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new RecordCopy(record.StartPosition(), record.StartRedToMove, [.. record.Moves], record.Rules, record.StartHalfMoveClock, record.Position(), record.RedToMove);
    }

    /// <summary>A game that starts at <paramref name="position"/> (copied) with no moves made, under <paramref name="rules"/> (classic when none).</summary>
    public static RecordCopy At(int[,] position, bool redToMove, RuleSet? rules = null)
    {
        ArgumentNullException.ThrowIfNull(position);
        return new RecordCopy((int[,])position.Clone(), redToMove, [], rules ?? RuleSet.Classic, 0, (int[,])position.Clone(), redToMove);
    }

    /// <summary>The game of <paramref name="moves"/> (copied) played from <paramref name="start"/> (copied).</summary>
    public static RecordCopy OfGame(int[,] start, bool startRedToMove, IReadOnlyList<Move> moves, RuleSet rules, int startHalfMoveClock = 0)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(moves);
        var board = (int[,])start.Clone();
        foreach (var move in moves)
        {
            move.PlayOn(board);
        }

        var redToMove = moves.Count % 2 == 0 ? startRedToMove : !startRedToMove;
        return new RecordCopy((int[,])start.Clone(), startRedToMove, [.. moves], rules, startHalfMoveClock, board, redToMove);
    }

    /// <summary>A copy of the start.</summary>
    public int[,] StartPosition() => (int[,])Start.Clone();

    /// <summary>A copy of the position the moves lead to.</summary>
    public int[,] Position() => (int[,])Board.Clone();
}
