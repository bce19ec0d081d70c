using System.Runtime.CompilerServices;
using static Xiangqi.Game.Search.BoardGeometry;

namespace Xiangqi.Game.Search;

/// <summary>
/// The game's search made fast. Over the same tree as <see cref="SearchEngine.PrincipalVariation"/>
/// (fixed depth, the leaf evaluation, ±19990 once a general is taken, −20000 for a side without a
/// move) it finds the same root score and the same move: the first move in generation order whose
/// score no later move beats. Inside it is free to differ: a board with make and unmake, moves tried
/// in a good order, a table of positions already searched, iterative deepening. At the root every
/// move but the current best is only tested against the best score with a null window: a move
/// generated before the best must reach it, a move generated after it must beat it, and only a move
/// that passes is searched again for its exact score.
/// One instance searches one position at a time; <see cref="Run"/> takes a lock for the whole search.
/// </summary>
public sealed class FastSearch
{
    /// <summary>The deepest search this class allows.</summary>
    public const int MaxLevel = 7;

    private const int Infinity = 20001;
    private const int NoMoves = -20000;
    private const int GeneralGone = 19990;

    /// <summary>Nodes between two looks at the cancellation token.</summary>
    private const int CancelCheckInterval = 4096;

    private readonly object gate = new();
    private readonly SearchBoard board = new();
    private readonly Evaluator evaluator = new();
    private readonly EvaluationCache leaves = new(16);
    private readonly TranspositionTable table;
    private readonly MoveOrdering ordering = new(MaxLevel + 1);
    private readonly int[][] moves = new int[MaxLevel + 1][];
    private readonly int[][] keys = new int[MaxLevel + 1][];
    private long nodes;
    private CancellationToken cancellation;

    /// <summary>A search with a table of 2 to the power <paramref name="tableBits"/> slot pairs.</summary>
    public FastSearch(int tableBits = 18)
    {
        table = new TranspositionTable(tableBits);
        for (var i = 0; i < moves.Length; i++)
        {
            moves[i] = new int[MoveGenerator.MaxMoves];
            keys[i] = new int[MoveGenerator.MaxMoves];
        }
    }

    /// <summary>
    /// Whether the search takes <paramref name="position"/>: at most one general a side and at most 16
    /// pieces a side. Any other position is left to the plain search.
    /// </summary>
    public static bool Accepts(int[,] position)
    {
        int blackGenerals = 0, redGenerals = 0, black = 0, red = 0;
        foreach (var code in position)
        {
            blackGenerals += code == BlackGeneral ? 1 : 0;
            redGenerals += code == RedGeneral ? 1 : 0;
            black += IsBlack(code) ? 1 : 0;
            red += IsRed(code) ? 1 : 0;
        }

        return blackGenerals <= 1 && redGenerals <= 1 && black <= MoveGenerator.MaxPieces && red <= MoveGenerator.MaxPieces;
    }

    /// <summary>
    /// Searches <paramref name="position"/> (which must pass <see cref="Accepts"/>) <paramref name="level"/>
    /// plies deep, <paramref name="redToMove"/> telling who is to move at the root. Throws
    /// <see cref="OperationCanceledException"/> soon after <paramref name="token"/> is cancelled.
    /// </summary>
    public SearchOutcome Run(int[,] position, bool redToMove, int level, CancellationToken token = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, MaxLevel);
        if (!Accepts(position))
        {
            throw new ArgumentException("The fast search takes at most one general and 16 pieces a side.", nameof(position));
        }

        lock (gate)
        {
            cancellation = token;
            nodes = 1;
            var over = GameOverAtRoot(position, redToMove);
            if (over != 0)
            {
                return new SearchOutcome(null, over, nodes);
            }

            board.Load(position);
            if (level == 0)
            {
                return new SearchOutcome(null, evaluator.Evaluate(board, redToMove), nodes);
            }

            table.NewSearch();
            leaves.NewSearch();
            ordering.Clear();
            var rootMoves = moves[level];
            var count = MoveGenerator.Generate(board, redToMove, rootMoves);
            if (count == 0)
            {
                return new SearchOutcome(null, NoMoves, nodes);
            }

            var best = 0;
            var score = 0;
            for (var depth = 1; depth <= level; depth++)
            {
                (best, score) = SearchRoot(rootMoves.AsSpan(0, count), best, depth, redToMove);
            }

            var move = rootMoves[best];
            var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
            return new SearchOutcome((RowOf[from], ColumnOf[from], RowOf[to], ColumnOf[to]), score, nodes);
        }
    }

    /// <summary>
    /// The root at <paramref name="depth"/> plies: the move at <paramref name="first"/> gets its exact
    /// score, every other is tested against the best so far. Returns the best move's index and score.
    /// </summary>
    private (int Best, int Score) SearchRoot(Span<int> rootMoves, int first, int depth, bool red)
    {
        var bestScore = Child(rootMoves[first], depth, -Infinity, Infinity, red);
        var best = first;
        for (var i = 0; i < rootMoves.Length; i++)
        {
            if (i == first)
            {
                continue;
            }

            // Before the best in generation order a tie is enough; after it the move must be better.
            var bar = i < best ? bestScore - 1 : bestScore;
            var t = Child(rootMoves[i], depth, bar, bar + 1, red);
            if (t > bar)
            {
                bestScore = Child(rootMoves[i], depth, bar, Infinity, red);
                best = i;
            }
        }

        return (best, bestScore);
    }

    /// <summary>The score of a root move for the side to move at the root, searched in the window (alpha, beta).</summary>
    private int Child(int move, int depth, int alpha, int beta, bool red)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        var captured = board.Make(from, to);
        var score = -Node(depth - 1, 1, -beta, -alpha, !red);
        board.Unmake(from, to, captured);
        return score;
    }

    /// <summary>
    /// Fail-soft alpha-beta with null windows after the first move: the exact score when it lies inside
    /// (alpha, beta), else a bound on the same side of the window as the score.
    /// </summary>
    private int Node(int depth, int ply, int alpha, int beta, bool red)
    {
        if (++nodes % CancelCheckInterval == 0)
        {
            cancellation.ThrowIfCancellationRequested();
        }

        if (board.redGeneral < 0)
        {
            return red ? -GeneralGone : GeneralGone;
        }

        if (board.blackGeneral < 0)
        {
            return red ? GeneralGone : -GeneralGone;
        }

        if (depth == 0)
        {
            return leaves.Evaluate(evaluator, board, red);
        }

        if (table.TryGet(board, red, depth, out var entry, out var storedMove))
        {
            var bound = entry.Bound;
            if (bound == TranspositionTable.Exact
                || (bound == TranspositionTable.Lower && entry.Score >= beta)
                || (bound == TranspositionTable.Upper && entry.Score <= alpha))
            {
                return entry.Score;
            }
        }

        var list = moves[depth].AsSpan();
        var count = MoveGenerator.Generate(board, red, list);
        if (count == 0)
        {
            return NoMoves;
        }

        list = list[..count];
        var order = keys[depth].AsSpan(0, count);
        var cells = board.cells;
        ordering.Score(cells, list, order, storedMove, ply);

        var best = -Infinity;
        var bestMove = 0;
        var a = alpha;
        for (var i = 0; i < count; i++)
        {
            MoveOrdering.PickNext(list, order, i);
            var move = list[i];
            var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
            var captured = board.Make(from, to);
            int score;
            if (i == 0)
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
                        break;
                    }
                }
            }
        }

        var kind = best >= beta ? TranspositionTable.Lower
            : best <= alpha ? TranspositionTable.Upper
            : TranspositionTable.Exact;
        table.Store(board, red, depth, best, kind, bestMove);
        return best;
    }

    /// <summary>As <see cref="SearchEngine.IsGameOver"/> at the root: a general counts only inside its palace, red's is looked for first.</summary>
    private static int GameOverAtRoot(int[,] position, bool redToMove)
    {
        bool black = false, red = false;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 3; y <= 5; y++)
            {
                black |= position[x, y] == BlackGeneral;
                red |= position[x + 7, y] == RedGeneral;
            }
        }

        return !red ? (redToMove ? -GeneralGone : GeneralGone)
            : !black ? (redToMove ? GeneralGone : -GeneralGone)
            : 0;
    }
}
