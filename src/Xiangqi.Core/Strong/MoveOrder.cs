using Xiangqi.Core.Boards;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Strong;

/// <summary>
/// The order in which the strong search tries moves: the table's move, then captures by the most
/// valuable victim and the least valuable attacker, the two killers of the ply, the counter-move to the
/// opponent's last move, and the other quiet moves by their history, where captures that lose material
/// by the static exchange join them, after the quiet moves of good history. Moves are picked one at a
/// time (the best left), since a cut usually comes after the first few; a capture's exchange is looked at
/// only when it comes up.
/// </summary>
internal sealed class MoveOrder
{
    private const int HistoryLimit = 16384;
    private const int TableMoveScore = 1 << 30;
    private const int CaptureScore = 1 << 24;
    private const int KillerScore = 1 << 23;
    private const int CounterScore = 1 << 22;

    /// <summary>Where a losing capture goes: below the quiet moves whose history is good, ordered among its kind as the other captures are.</summary>
    private const int LosingCaptureScore = -128;

    /// <summary>Victim and attacker ranks by code: general, chariot, horse, cannon, advisor, elephant, soldier.</summary>
    private static readonly int[] Rank = [0, 7, 6, 4, 4, 2, 2, 1, 7, 6, 4, 4, 2, 2, 1];

    /// <summary>What taking a piece can gain at most, for pruning hopeless captures in the quiescence search.</summary>
    private static readonly int[] Gains = [0, 30000, 950, 460, 450, 200, 200, 200, 30000, 950, 460, 450, 200, 200, 200];

    private readonly int[][] scores;
    private readonly int[] killers = new int[(StrongSearchConstants.MaxPly + 1) * 2];
    private readonly int[] history = new int[2 * Cells * Cells];
    private readonly int[] counters = new int[Cells * Cells];

    public MoveOrder()
    {
        scores = new int[StrongSearchConstants.MaxPly + 1][];
        for (var i = 0; i < scores.Length; i++)
        {
            scores[i] = new int[MoveGenerator.MaxMoves];
        }
    }

    public static int Gain(int captured) => Gains[captured];

    public bool IsKiller(int move, int ply) => killers[ply * 2] == move || killers[(ply * 2) + 1] == move;

    public int History(bool red, int move) => history[HistoryIndex(red, move)];

    /// <summary>Forgets the killers (they belong to the plies of the last search), keeps the history.</summary>
    public void NewSearch() => Array.Clear(killers);

    public void Score(SearchPath path, Span<int> moves, int tableMove, int ply)
    {
        var cells = path.Board.cells;
        var red = path.RedToMove;
        var counter = path.LastMove == 0 ? 0 : counters[CounterIndex(path.LastMove)];
        var row = scores[ply];
        for (var i = 0; i < moves.Length; i++)
        {
            var move = moves[i];
            var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
            var victim = cells[to];
            row[i] = move == tableMove ? TableMoveScore
                : victim != 0 ? CaptureScore + (Rank[victim] * 16) - Rank[cells[from]]
                : move == killers[ply * 2] ? KillerScore + 1
                : move == killers[(ply * 2) + 1] ? KillerScore
                : move == counter ? CounterScore
                : history[HistoryIndex(red, move)];
        }
    }

    /// <summary>Swaps the best of the moves from <paramref name="index"/> on into place and returns it.</summary>
    public int Pick(Span<int> moves, int index, int ply)
    {
        var row = scores[ply];
        var best = index;
        for (var i = index + 1; i < moves.Length; i++)
        {
            if (row[i] > row[best])
            {
                best = i;
            }
        }

        (moves[index], moves[best]) = (moves[best], moves[index]);
        (row[index], row[best]) = (row[best], row[index]);
        return moves[index];
    }

    /// <summary>
    /// As <see cref="Pick(Span{int}, int, int)"/>, but a capture that comes up is first weighed by its
    /// static exchange on <paramref name="board"/>: one that loses material goes down to its band and the
    /// next best is picked instead.
    /// </summary>
    public int Pick(SearchBoard board, Span<int> moves, int index, int ply)
    {
        var row = scores[ply];
        while (true)
        {
            var move = Pick(moves, index, ply);
            var score = row[index];
            if (score is < CaptureScore or >= TableMoveScore || StaticExchange.AtLeast(board, move, 0))
            {
                return move;
            }

            row[index] = LosingCaptureScore + score - CaptureScore;
        }
    }

    /// <summary>A quiet move cut off: it becomes a killer and the counter-move, gains history, and the quiet moves tried before it lose some.</summary>
    public void Reward(SearchPath path, Span<int> moves, int index, int move, int depth, int ply, bool red)
    {
        if (killers[ply * 2] != move)
        {
            killers[(ply * 2) + 1] = killers[ply * 2];
            killers[ply * 2] = move;
        }

        if (path.LastMove != 0)
        {
            counters[CounterIndex(path.LastMove)] = move;
        }

        var bonus = Math.Min(depth * depth, 400);
        Update(HistoryIndex(red, move), bonus);
        var cells = path.Board.cells;
        for (var i = 0; i < index; i++)
        {
            if (cells[MoveGenerator.To(moves[i])] == 0)
            {
                Update(HistoryIndex(red, moves[i]), -bonus);
            }
        }
    }

    private void Update(int slot, int bonus) => history[slot] += bonus - (history[slot] * Math.Abs(bonus) / HistoryLimit);

    private static int HistoryIndex(bool red, int move) => ((red ? Cells * Cells : 0) + (MoveGenerator.From(move) * Cells)) + MoveGenerator.To(move);

    private static int CounterIndex(int move) => (MoveGenerator.From(move) * Cells) + MoveGenerator.To(move);
}
