using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Search;

/// <summary>
/// One thread's share of a fast search: its own board, evaluation, leaf cache, move order and table of
/// positions, and the alpha-beta below the root. A helper worker may also read a table of the main
/// worker, which nobody writes while helpers read it; what a helper finds goes into its own table.
/// A worker that starts afresh (<see cref="Begin"/>) searches exactly as any other worker would, so the
/// nodes it counts do not depend on which thread it runs on or what it searched before.
/// Under rules that forbid leaving one's general attacked the worker skips such moves, and a node
/// without a legal move is lost: −(19990 − ply), so that the nearer of two mates scores higher and is
/// the one played. Those scores are kept in the table relative to the node that stores them.
/// </summary>
internal sealed class SearchWorker
{
    public const int Infinity = 20001;
    public const int NoMoves = -20000;
    public const int GeneralGone = PlainSearch.GeneralGoneScore;

    /// <summary>Scores at least this far from 0 are wins or losses, beyond any evaluation.</summary>
    private const int MateBound = GeneralGone - 100;

    /// <summary>Nodes between two looks at the cancellation token.</summary>
    private const int CancelCheckInterval = 4096;

    public readonly SearchBoard board = new();
    private readonly Evaluator evaluator = new();
    private readonly EvaluationCache leaves = new(14);
    private readonly TranspositionTable table;
    private readonly TranspositionTable? shared;
    private readonly MoveOrdering ordering;
    private readonly int[][] moves;
    private readonly int[][] keys;
    private readonly int[] leafMoves = new int[MoveGenerator.MaxMoves];
    private CancellationToken cancellation;

    /// <summary>Whether only moves that leave the mover's general unattacked are searched.</summary>
    private bool legalOnly;

    /// <summary>
    /// The move that led to the leaf being searched, while a node one ply above the leaves loops over
    /// its moves (<see cref="leafFrom"/> −1 otherwise), and how many of its leaves were evaluated: the
    /// parent's tallies are made for the second.
    /// </summary>
    private int leafFrom = -1;
    private int leafTo;
    private int leafCaptured;
    private int leafMisses;

    /// <summary>
    /// A worker with a table of 2 to the power <paramref name="tableBits"/> slot pairs, reading <paramref name="shared"/> too,
    /// for searches up to <paramref name="maxDepth"/> plies.
    /// </summary>
    public SearchWorker(int tableBits, TranspositionTable? shared, int maxDepth = FastSearch.MaxLevel)
    {
        table = new TranspositionTable(tableBits);
        this.shared = shared;
        ordering = new MoveOrdering(maxDepth + 1);
        moves = new int[maxDepth + 1][];
        keys = new int[maxDepth + 1][];
        for (var i = 0; i < moves.Length; i++)
        {
            moves[i] = new int[MoveGenerator.MaxMoves];
            keys[i] = new int[MoveGenerator.MaxMoves];
        }
    }

    public long Nodes { get; set; }

    /// <summary>The nodes after which the search stops as if cancelled, looked at with the cancellation token.</summary>
    public long NodeLimit { get; set; } = long.MaxValue;

    public TranspositionTable Table => table;

    /// <summary>
    /// Loads the root position and forgets everything of earlier searches; <paramref name="rules"/>
    /// (classic when none) says whether a move may leave the mover's general attacked.
    /// </summary>
    public void Begin(int[,] position, CancellationToken token, RuleSet? rules = null)
    {
        board.Load(position);
        cancellation = token;
        legalOnly = rules is { AllowsLeavingGeneralAttacked: false };
        table.NewSearch();
        leaves.NewSearch();
        ordering.Clear();
        leafFrom = -1;
        Nodes = 0;
    }

    /// <summary>Starts from the move order <paramref name="other"/> has learnt so far.</summary>
    public void LearnOrderFrom(SearchWorker other) => ordering.CopyFrom(other.ordering);

    /// <summary>The leaf score of the loaded position.</summary>
    public int Evaluate(bool red) => evaluator.Evaluate(board, red);

    /// <summary>The root's moves, in generation order, into the row of <paramref name="level"/>.</summary>
    public Span<int> RootMoves(bool red, int level) =>
        moves[level].AsSpan(0, legalOnly ? GeneralSafety.GenerateLegal(board, red, moves[level]) : MoveGenerator.Generate(board, red, moves[level]));

    /// <summary>The score of a lost position <paramref name="ply"/> plies below the root: a general gone, or, under the standard rules, no legal move.</summary>
    public int Lost(int ply) => legalOnly ? -(GeneralGone - ply) : -GeneralGone;

    /// <summary>The score of a root move for the side to move at the root, searched in the window (alpha, beta).</summary>
    public int Child(int move, int depth, int alpha, int beta, bool red)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        var captured = board.Make(from, to);
        var score = -Node(depth - 1, 1, -beta, -alpha, !red);
        board.Unmake(from, to, captured);
        return score;
    }

    /// <summary>
    /// The leaf score of the board for the side to move: from the leaf cache, else evaluated. Among the
    /// leaves of one parent the first is evaluated in full; from the second on, the parent's tallies are
    /// made once and each leaf only updates them for its move.
    /// </summary>
    private int Leaf(bool red)
    {
        if (leaves.TryGet(board, red, out var score))
        {
            return score;
        }

        if (leafFrom >= 0 && ++leafMisses >= 2)
        {
            if (leafMisses == 2)
            {
                board.Unmake(leafFrom, leafTo, leafCaptured);
                evaluator.PrepareChildren(board, red);
                board.Make(leafFrom, leafTo);
            }

            score = evaluator.TakesChild(board, leafFrom, leafTo, leafCaptured)
                ? evaluator.EvaluateChild(board, leafFrom, leafTo, leafCaptured, red)
                : evaluator.Evaluate(board, red);
        }
        else
        {
            score = evaluator.Evaluate(board, red);
        }

        leaves.Store(board, red, score);
        return score;
    }

    /// <summary>
    /// Whether the side to move is checkmated: asked at the leaves under the standard rules, so that a
    /// mate on the last ply searched counts as the win it is. A side not in check is never mated there;
    /// a stalemate is seen only above the leaves.
    /// </summary>
    private bool IsMated(bool red) =>
        GeneralSafety.IsInCheck(board, red) && GeneralSafety.GenerateLegal(board, red, leafMoves) == 0;

    /// <summary>
    /// Fail-soft alpha-beta with null windows after the first move: the exact score when it lies inside
    /// (alpha, beta), else a bound on the same side of the window as the score.
    /// </summary>
    private int Node(int depth, int ply, int alpha, int beta, bool red)
    {
        if (++Nodes % CancelCheckInterval == 0)
        {
            cancellation.ThrowIfCancellationRequested();
            if (Nodes >= NodeLimit)
            {
                throw new OperationCanceledException("the node limit is reached");
            }
        }

        if (board.redGeneral < 0)
        {
            return red ? Lost(ply) : -Lost(ply);
        }

        if (board.blackGeneral < 0)
        {
            return red ? -Lost(ply) : Lost(ply);
        }

        if (depth == 0)
        {
            return legalOnly && IsMated(red) ? Lost(ply) : Leaf(red);
        }

        var found = table.TryGet(board, red, depth, out var entry, out var storedMove);
        if (!found && shared is not null)
        {
            found = shared.TryGet(board, red, depth, out entry, out var sharedMove);
            storedMove = storedMove == 0 ? sharedMove : storedMove;
        }

        if (found)
        {
            var bound = entry.Bound;
            var stored = FromTable(entry.Score, ply);
            if (bound == TranspositionTable.Exact
                || (bound == TranspositionTable.Lower && stored >= beta)
                || (bound == TranspositionTable.Upper && stored <= alpha))
            {
                return stored;
            }
        }

        var cells = board.cells;
        var (best, bestMove, a, searched) = (-Infinity, 0, alpha, 0);
        leafMisses = 0;
        if (depth == 1 && storedMove == 0)
        {
            // Above the leaves most nodes end with their first capture: captures alone are listed first,
            // and the quiet moves only when none of them cuts the node off.
            var captures = moves[depth].AsSpan();
            var count = MoveGenerator.GenerateCaptures(board, red, captures);
            ordering.Score(cells, captures[..count], keys[depth].AsSpan(0, count), 0, ply);
            if (!SearchMoves(captures[..count], keys[depth].AsSpan(0, count), depth, ply, beta, red, ref a, ref best, ref bestMove, ref searched))
            {
                var quiet = moves[0].AsSpan();
                count = MoveGenerator.Generate(board, red, quiet);
                var kept = 0;
                for (var i = 0; i < count; i++)
                {
                    if (cells[MoveGenerator.To(quiet[i])] == 0)
                    {
                        quiet[kept++] = quiet[i];
                    }
                }

                ordering.Score(cells, quiet[..kept], keys[0].AsSpan(0, kept), 0, ply);
                SearchMoves(quiet[..kept], keys[0].AsSpan(0, kept), depth, ply, beta, red, ref a, ref best, ref bestMove, ref searched);
            }
        }
        else
        {
            var list = moves[depth].AsSpan();
            var count = MoveGenerator.Generate(board, red, list);
            ordering.Score(cells, list[..count], keys[depth].AsSpan(0, count), storedMove, ply);
            SearchMoves(list[..count], keys[depth].AsSpan(0, count), depth, ply, beta, red, ref a, ref best, ref bestMove, ref searched);
        }

        if (searched == 0)
        {
            return legalOnly ? Lost(ply) : NoMoves;
        }

        var kind = best >= beta ? TranspositionTable.Lower
            : best <= alpha ? TranspositionTable.Upper
            : TranspositionTable.Exact;
        table.Store(board, red, depth, ToTable(best, ply), kind, bestMove);
        return best;
    }

    /// <summary>
    /// A score as the table keeps it: a win or loss counted from the node rather than the root, so that
    /// it holds wherever the position is met again. Only the standard rules' scores depend on the ply.
    /// </summary>
    private int ToTable(int score, int ply) =>
        !legalOnly || Math.Abs(score) < MateBound ? score : score + (score > 0 ? ply : -ply);

    private int FromTable(int score, int ply) =>
        !legalOnly || Math.Abs(score) < MateBound ? score : score - (score > 0 ? ply : -ply);

    /// <summary>
    /// Searches the moves of <paramref name="list"/> in the order of their <paramref name="order"/> keys,
    /// after the <paramref name="searched"/> already searched at this node: the first of all with the
    /// window (<paramref name="a"/>, <paramref name="beta"/>), the others with a null window first.
    /// True when a move cut the node off.
    /// </summary>
    private bool SearchMoves(Span<int> list, Span<int> order, int depth, int ply, int beta, bool red, ref int a, ref int best, ref int bestMove, ref int searched)
    {
        var cells = board.cells;
        var guard = legalOnly ? new GeneralSafety.Guard(board, red) : default;
        for (var i = 0; i < list.Length; i++)
        {
            MoveOrdering.PickNext(list, order, i);
            var move = list[i];
            var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
            var captured = board.Make(from, to);
            if (legalOnly && guard.MayExpose(from, to) && GeneralSafety.IsInCheck(board, red))
            {
                board.Unmake(from, to, captured);
                continue;
            }

            if (depth == 1)
            {
                (leafFrom, leafTo, leafCaptured) = (from, to, captured);
            }

            int score;
            if (searched++ == 0)
            {
                score = -Node(depth - 1, ply + 1, -beta, -a, !red);
            }
            else
            {
                score = -Node(depth - 1, ply + 1, -a - 1, -a, !red);
                if (score > a && score < beta)
                {
                    score = -Node(depth - 1, ply + 1, -beta, -a, !red);
                }
            }

            board.Unmake(from, to, captured);
            leafFrom = -1;
            if (score > best)
            {
                best = score;
                bestMove = move;
                if (score > a)
                {
                    a = score;
                    if (a >= beta)
                    {
                        ordering.CutOff(cells, move, ply, depth);
                        return true;
                    }
                }
            }
        }

        return false;
    }
}
