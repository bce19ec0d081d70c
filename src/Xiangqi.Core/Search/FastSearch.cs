using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Search;

/// <summary>
/// The game's search made fast. Over the same tree as <see cref="PlainSearch.PrincipalVariation"/>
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

    private const int Infinity = SearchWorker.Infinity;
    private const int NoMoves = SearchWorker.NoMoves;
    private const int GeneralGone = SearchWorker.GeneralGone;

    /// <summary>The shallowest search whose last iteration is shared out among the helpers.</summary>
    private const int ParallelFromDepth = 5;

    private static readonly Lazy<FastSearch> SharedSearch = new(() => new FastSearch());

    private readonly object gate = new();
    private readonly SearchWorker main;
    private readonly SearchWorker[] helpers;

    /// <summary>
    /// A search with a main table of 2 to the power <paramref name="tableBits"/> slot pairs and
    /// <paramref name="helperCount"/> helpers for the last iteration: by default one a processor but one,
    /// which is left to the frame loop so the window keeps drawing smoothly while the computer thinks,
    /// and at most 8.
    /// </summary>
    public FastSearch(int tableBits = 18, int? helperCount = null)
    {
        main = new SearchWorker(tableBits, shared: null);
        helpers = new SearchWorker[helperCount ?? Math.Clamp(Environment.ProcessorCount - 1, 1, 8)];
        for (var i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new SearchWorker(tableBits - 3, main.Table);
        }
    }

    /// <summary>The search every <see cref="GameSearch"/> uses; made on first use.</summary>
    public static FastSearch Shared => SharedSearch.Value;

    /// <summary>How full the main table is with entries of the last search, in thousandths.</summary>
    public int HashFull => main.Table.Permille();

    /// <summary>
    /// Whether the search takes <paramref name="position"/>: piece codes only, at most one general a
    /// side and at most 16 pieces a side. Any other position is left to the plain search.
    /// </summary>
    public static bool Accepts(int[,] position) => SearchBoard.Accepts(position);

    /// <summary>
    /// Searches <paramref name="position"/> (which must pass <see cref="Accepts"/>) <paramref name="level"/>
    /// plies deep, <paramref name="redToMove"/> telling who is to move at the root. Throws
    /// <see cref="OperationCanceledException"/> soon after <paramref name="token"/> is cancelled.
    /// </summary>
    public SearchOutcome Run(int[,] position, bool redToMove, int level, CancellationToken token = default) =>
        Run(position, redToMove, level, RuleSet.Classic, token);

    /// <summary>
    /// <see cref="Run(int[,], bool, int, CancellationToken)"/> under <paramref name="rules"/>: under rules
    /// that forbid leaving one's general attacked only legal moves are searched, and a side without one
    /// has lost (see <see cref="SearchWorker"/>). <paramref name="iterationCompleted"/> is told, on the
    /// searching thread, after each iteration is searched: its depth and the root's best move, score and
    /// nodes so far.
    /// </summary>
    public SearchOutcome Run(int[,] position, bool redToMove, int level, RuleSet rules, CancellationToken token = default, Action<int, SearchOutcome>? iterationCompleted = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, MaxLevel);
        if (!Accepts(position))
        {
            throw new ArgumentException("The fast search takes piece codes only, at most one general and 16 pieces a side.", nameof(position));
        }

        lock (gate)
        {
            var over = GameOverAtRoot(position, redToMove);
            if (over != 0)
            {
                return new SearchOutcome(null, over, 1);
            }

            main.Begin(position, token, rules);
            main.Nodes = 1;
            if (level == 0)
            {
                return new SearchOutcome(null, main.Evaluate(redToMove), 1);
            }

            var rootMoves = main.RootMoves(redToMove, level);
            if (rootMoves.Length == 0)
            {
                return new SearchOutcome(null, rules.AllowsLeavingGeneralAttacked ? NoMoves : main.Lost(0), 1);
            }

            long helperNodes = 0;
            var best = 0;
            var score = 0;
            var effort = new long[rootMoves.Length];
            for (var depth = 1; depth <= level; depth++)
            {
                if (SkipsIteration(depth, level))
                {
                    continue;
                }

                if (depth == level && depth >= ParallelFromDepth && rootMoves.Length > 1)
                {
                    (best, score, helperNodes) = SearchRootShared(position, rootMoves.ToArray(), effort, best, depth, redToMove, rules, token);
                }
                else
                {
                    (best, score) = SearchRoot(rootMoves, effort, best, depth, redToMove);
                }

                iterationCompleted?.Invoke(depth, new SearchOutcome(Squares(rootMoves[best]), score, main.Nodes + helperNodes));
            }

            return new SearchOutcome(Squares(rootMoves[best]), score, main.Nodes + helperNodes);
        }
    }

    /// <summary>A move of the fast generator as (from row, from column, to row, to column).</summary>
    internal static (int FromX, int FromY, int ToX, int ToY) Squares(int move)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        return (RowOf[from], ColumnOf[from], RowOf[to], ColumnOf[to]);
    }

    /// <summary>
    /// The root at <paramref name="depth"/> plies: the move at <paramref name="first"/> gets its exact
    /// score, every other is tested against the best so far. Returns the best move's index and score;
    /// <paramref name="effort"/> gets the nodes each move took.
    /// </summary>
    private (int Best, int Score) SearchRoot(Span<int> rootMoves, long[] effort, int first, int depth, bool red)
    {
        var bestScore = main.Child(rootMoves[first], depth, -Infinity, Infinity, red);
        var best = first;
        for (var i = 0; i < rootMoves.Length; i++)
        {
            if (i == first)
            {
                continue;
            }

            var before = main.Nodes;
            // Before the best in generation order a tie is enough; after it the move must be better.
            var bar = i < best ? bestScore - 1 : bestScore;
            var t = main.Child(rootMoves[i], depth, bar, bar + 1, red);
            if (t > bar)
            {
                bestScore = main.Child(rootMoves[i], depth, bar, Infinity, red);
                best = i;
            }

            effort[i] = main.Nodes - before;
        }

        return (best, bestScore);
    }

    /// <summary>
    /// The root's last iteration shared out: the main worker scores the move at <paramref name="first"/>
    /// exactly, then every other move is tested against that score, in parallel: the helpers take the
    /// moves one at a time as they become free, those that took most nodes in the iteration before
    /// (<paramref name="effort"/>) first, so that no long one is left for the end; each move starts afresh with the main worker's move
    /// order, reading the main worker's table. A move generated before the first one must reach the
    /// score, a move after it must beat it. Each move that passes gets its exact score, and the best of
    /// these, the first generated among equals, is the root's move. As every move is searched from the
    /// same start whichever helper takes it, the threads' timing changes neither the result nor any node
    /// count.
    /// </summary>
    private (int Best, int Score, long Nodes) SearchRootShared(int[,] position, int[] rootMoves, long[] effort, int first, int depth, bool red, RuleSet rules, CancellationToken token)
    {
        var order = Enumerable.Range(0, rootMoves.Length).OrderByDescending(i => effort[i]).ToArray();
        var firstScore = main.Child(rootMoves[first], depth, -Infinity, Infinity, red);
        var scores = new int[rootMoves.Length];
        var passed = new bool[rootMoves.Length];
        var nodes = new long[rootMoves.Length];
        var next = -1;
        try
        {
            Parallel.For(0, helpers.Length, new ParallelOptions { MaxDegreeOfParallelism = helpers.Length, CancellationToken = token }, h =>
            {
                var helper = helpers[h];
                for (var k = Interlocked.Increment(ref next); k < order.Length; k = Interlocked.Increment(ref next))
                {
                    var i = order[k];
                    if (i == first)
                    {
                        continue;
                    }

                    // Every move from the same start, so that what it costs does not depend on which helper takes it.
                    helper.Begin(position, token, rules);
                    helper.LearnOrderFrom(main);
                    var bar = i < first ? firstScore - 1 : firstScore;
                    var t = helper.Child(rootMoves[i], depth, bar, bar + 1, red);
                    if (t > bar)
                    {
                        scores[i] = helper.Child(rootMoves[i], depth, bar, Infinity, red);
                        passed[i] = true;
                    }

                    nodes[i] = helper.Nodes;
                }
            });
        }

        catch (AggregateException e) when (token.IsCancellationRequested && e.InnerExceptions.All(x => x is OperationCanceledException))
        {
            throw new OperationCanceledException(token);
        }

        var (best, bestScore) = (first, firstScore);
        for (var i = 0; i < rootMoves.Length; i++)
        {
            if (passed[i] && (scores[i] > bestScore || (scores[i] == bestScore && i < best)))
            {
                (best, bestScore) = (i, scores[i]);
            }
        }

        return (best, bestScore, nodes.Sum());
    }

    /// <summary>
    /// Whether iterative deepening to <paramref name="level"/> leaves out the iteration at <paramref name="depth"/>:
    /// below the helpers' levels the one before the last, whose stored moves order the last iteration
    /// worse than those of the one before it (one ply's difference in who moves at the leaves). From
    /// the helpers' levels on every iteration is searched, as the last one shares out the root moves by
    /// what they took in the iteration just before.
    /// </summary>
    private static bool SkipsIteration(int depth, int level) =>
        level < ParallelFromDepth && depth > 1 && depth == level - 1;

    /// <summary>As <see cref="PlainSearch.IsGameOver"/> at the root: a general counts only inside its palace, red's is looked for first.</summary>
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
