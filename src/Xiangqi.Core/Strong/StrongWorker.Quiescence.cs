using Xiangqi.Core.Boards;
using static Xiangqi.Core.Strong.StrongScore;

namespace Xiangqi.Core.Strong;

/// <summary>The strong search's quiescence search and its null-move test.</summary>
internal sealed partial class StrongWorker
{
    /// <summary>The null-move test: a pass that still holds beta proves the node would fail high.</summary>
    private int? NullMoveCuts(int beta, int depth, int ply, bool cutNode, int staticEval)
    {
        // With depth 10 and an evaluation 450 above beta this gives 3 + 2 + 2 = 7, so the pass is
        // searched at depth 2.
        var reduction = 3 + (depth / 5) + Math.Min(2, (staticEval - beta) / 200);
        Path.MakeNull();
        var score = -Search(-beta, -beta + 1, depth - 1 - reduction, ply + 1, !cutNode, nullAllowed: false);
        Path.UnmakeNull();
        if (Stopped || score < beta)
        {
            return null;
        }

        // A mate found after a free pass is not proven, so only beta is claimed.
        score = score >= DecisiveBound ? beta : score;
        if (depth < 10)
        {
            return score;
        }

        // Deep down, verify with a reduced search of our own moves, so that a zugzwang is not cut away.
        var verified = Search(beta - 1, beta, depth - reduction, ply, cutNode: false, nullAllowed: false);
        // Runs at the same ply and so overwrites that ply's move buffer; Search generates its own
        // moves only afterwards.
        return verified >= beta ? score : null;
    }

    /// <summary>Null moves only for a side with two attacking pieces: with fewer, zugzwang is common.</summary>
    private bool MayPass(bool red)
    {
        var offset = red ? Pieces.RedOffset : 0;
        var board = Path.Board;
        var attackers = 0;
        foreach (var code in (ReadOnlySpan<int>)[Pieces.BlackChariot + offset, Pieces.BlackHorse + offset, Pieces.BlackCannon + offset])
        {
            attackers += System.Numerics.BitOperations.PopCount(board.codeLow[code]) + System.Numerics.BitOperations.PopCount(board.codeHigh[code]);
        }

        return attackers >= 2;
    }

    private int Quiesce(int alpha, int beta, int ply)
    {
        pvLength[ply] = ply;
        if (Stopped)
        {
            return 0;
        }

        CountNode(ply);
        if (ply >= MaxPly - 1)
        {
            return Path.Evaluate();
        }

        var inCheck = Path.InCheck;
        var red = Path.RedToMove;
        int best, count;
        var stand = 0;
        if (inCheck)
        {
            best = -Mate + ply;
            count = MoveGenerator.Generate(Path.Board, red, moves[ply]);
        }
        else
        {
            stand = Path.Evaluate();
            if (stand >= beta)
            {
                return stand;
            }

            alpha = Math.Max(alpha, stand);
            best = stand;
            count = MoveGenerator.GenerateCaptures(Path.Board, red, moves[ply]);
        }

        var list = moves[ply].AsSpan(0, count);
        order.Score(Path, list, 0, ply);
        var guard = new GeneralSafety.Guard(Path.Board, red, inCheck);
        var legal = 0;
        for (var i = 0; i < count; i++)
        {
            var move = order.Pick(list, i, ply);
            var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
            if (!inCheck && stand + MoveOrder.Gain(Path.Board.cells[to]) + 150 <= alpha)
            {
                continue;
            }

            // A capture that loses material by the exchange it opens is left out unless the general must be saved.
            if (!inCheck && !StaticExchange.AtLeast(Path.Board, move, 0))
            {
                continue;
            }

            var captured = Path.Make(move);
            if (guard.MayExpose(from, to) && GeneralSafety.IsInCheck(Path.Board, red))
            {
                Path.Unmake(move, captured);
                continue;
            }

            legal++;
            Path.InCheck = GeneralSafety.IsInCheck(Path.Board, !red);
            var score = -Quiesce(-beta, -alpha, ply + 1);
            Path.Unmake(move, captured);
            if (Stopped)
            {
                return 0;
            }

            if (score > best)
            {
                best = score;
                if (score > alpha)
                {
                    alpha = score;
                    if (score >= beta)
                    {
                        break;
                    }
                }
            }
        }

        return inCheck && legal == 0 ? -Mate + ply : best;
    }
}
