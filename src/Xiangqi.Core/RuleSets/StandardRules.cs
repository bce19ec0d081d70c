using Xiangqi.Core.Boards;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.RuleSets;

/// <summary>
/// The standard rules of xiangqi: no move may leave one's own general attacked or the two generals
/// facing on an open column; a side without a legal move has lost (checkmate when in check,
/// stalemate otherwise); the third occurrence of a position with the same side to move ends the game
/// as <see cref="Repetition"/> judges it; sixty moves by each side without a capture draw it, those
/// since the last capture before the game's start (the FEN's half-move clock) counted in.
/// A position without both generals in their palaces is over as under the game's own rules.
/// </summary>
internal sealed class StandardRules : RuleSet
{
    /// <summary>Sixty moves by each side.</summary>
    public const int PliesWithoutCapture = 120;

    [ThreadStatic]
    private static SearchBoard? searchBoard;

    [ThreadStatic]
    private static int[]? buffer;

    public override string Name => "standard";

    public override bool AllowsLeavingGeneralAttacked => false;

    public override IReadOnlyList<Move> LegalMoves(int[,] position, bool redToMove)
    {
        if (!HasBothGenerals(position) || !SearchBoard.Accepts(position))
        {
            return LegalMovesOfAnyPosition(position, redToMove);
        }

        var board = Loaded(position);
        var moves = buffer ??= new int[MoveGenerator.MaxMoves];
        var count = GeneralSafety.GenerateLegal(board, redToMove, moves);
        var list = new Move[count];
        for (var i = 0; i < count; i++)
        {
            var (from, to) = (MoveGenerator.From(moves[i]), MoveGenerator.To(moves[i]));
            list[i] = Move.On(position, RowOf[from], ColumnOf[from], RowOf[to], ColumnOf[to]);
        }

        return list;
    }

    public override bool IsInCheck(int[,] position, bool red) =>
        SearchBoard.Accepts(position)
            ? GeneralSafety.IsInCheck(Loaded(position), red)
            : Classic.IsInCheck(position, red);

    public override GameStatus Judge(int[,] position, bool redToMove, IReadOnlyList<Move> moves, IReadOnlyList<ulong> keys, int startHalfMoveClock = 0)
    {
        var classic = Classic.Judge(position, redToMove, moves, keys);
        if (classic.IsOver)
        {
            return classic;
        }

        var inCheck = IsInCheck(position, redToMove);
        if (LegalMoves(position, redToMove).Count == 0)
        {
            return GameStatus.WonBy(!redToMove, inCheck ? StatusReason.Checkmate : StatusReason.Stalemate);
        }

        if (Repetition.CycleStart(keys) is { } start)
        {
            return Repetition.Judge(this, position, moves, start);
        }

        if (PliesSinceCapture(moves, startHalfMoveClock) >= PliesWithoutCapture)
        {
            return GameStatus.Drawn(StatusReason.SixtyMoves);
        }

        return inCheck ? GameStatus.Check : GameStatus.Ongoing;
    }

    private static int PliesSinceCapture(IReadOnlyList<Move> moves, int startHalfMoveClock)
    {
        var plies = 0;
        for (var i = moves.Count - 1; i >= 0; i--)
        {
            if (moves[i].IsCapture)
            {
                return plies;
            }

            plies++;
        }

        return startHalfMoveClock + plies;
    }

    /// <summary>Both generals on the board, anywhere: what the fast generator needs.</summary>
    private static bool HasBothGenerals(int[,] position)
    {
        bool black = false, red = false;
        foreach (var code in position)
        {
            black |= code == Pieces.BlackGeneral;
            red |= code == Pieces.RedGeneral;
        }

        return black && red;
    }

    private static SearchBoard Loaded(int[,] position)
    {
        var board = searchBoard ??= new SearchBoard();
        board.Load(position);
        return board;
    }

    /// <summary>
    /// For positions the fast generator does not take (more than 16 pieces a side, a general twice or
    /// missing): the game's moves that leave no general of the mover attacked, played on a copy.
    /// </summary>
    private static List<Move> LegalMovesOfAnyPosition(int[,] position, bool redToMove)
    {
        var board = (int[,])position.Clone();
        var legal = new List<Move>();
        foreach (var move in Classic.LegalMoves(board, redToMove))
        {
            move.PlayOn(board);
            if (!Standard.IsInCheck(board, redToMove))
            {
                legal.Add(move);
            }

            move.TakeBackOn(board);
        }

        return legal;
    }
}
