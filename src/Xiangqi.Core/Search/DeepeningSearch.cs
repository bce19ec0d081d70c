using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Search;

/// <summary>One completed depth of a <see cref="DeepeningSearch"/>: the best move first in <see cref="Line"/>.</summary>
public sealed record DepthReport(int Depth, int Score, long Nodes, IReadOnlyList<Move> Line, int HashFull)
{
    public Move Best => Line[0];
}

/// <summary>
/// Iterative deepening on the fast search's worker for a searcher that gives time, nodes or a stop
/// rather than a level: depth 1, 2, 3, ... until the depth limit, the node limit or the token stops it,
/// or a decisive score shows (a win found at the shallowest depth is the quickest one, and deeper
/// iterations cannot better it). Every completed depth is reported with its line, read from the
/// table. The root's moves are searched best first, the previous depth's best leading; a move that
/// beats it is searched again for its exact score. One search at a time; the worker's tables are kept
/// between searches and sized once.
/// </summary>
public sealed class DeepeningSearch
{
    /// <summary>The deepest iteration; far beyond what a search reaches in minutes.</summary>
    public const int MaxDepth = 40;

    /// <summary>Scores this far from 0 are a general taken or a side without moves: wins or losses.</summary>
    public const int DecisiveScore = SearchWorker.GeneralGone - 100;

    private const int Infinity = SearchWorker.Infinity;

    private readonly SearchWorker worker;

    /// <summary>A search with a table of 2 to the power <paramref name="tableBits"/> slot pairs.</summary>
    public DeepeningSearch(int tableBits = 18) => worker = new SearchWorker(tableBits, shared: null, MaxDepth);

    /// <summary>
    /// Searches <paramref name="position"/> (which must pass <see cref="FastSearch.Accepts"/>), <paramref name="redToMove"/>
    /// to move under <paramref name="rules"/>, leaving out the root moves of <paramref name="banned"/>. <paramref name="report"/> hears each completed
    /// depth, and <paramref name="goDeeper"/> is asked after each whether to start the next one. The search stops soon
    /// after <paramref name="token"/> is cancelled or <paramref name="nodeLimit"/> nodes are searched; the result is the
    /// last completed depth's, or a move that beat it in the depth under way. None when the side has no move.
    /// </summary>
    public DepthReport? Run(
        int[,] position,
        bool redToMove,
        int depthLimit,
        long nodeLimit,
        IReadOnlyCollection<(int FromX, int FromY, int ToX, int ToY)> banned,
        RuleSet rules,
        Action<DepthReport> report,
        Func<DepthReport, bool> goDeeper,
        CancellationToken token)
    {
        depthLimit = Math.Clamp(depthLimit, 1, MaxDepth);
        worker.Begin(position, token, rules);
        worker.NodeLimit = Math.Max(nodeLimit, 1);
        var root = worker.RootMoves(redToMove, MaxDepth).ToArray()
            .Where(m => !banned.Contains(FastSearch.Squares(m)))
            .ToArray();
        if (root.Length == 0)
        {
            return null;
        }

        DepthReport? last = null;
        for (var depth = 1; depth <= depthLimit; depth++)
        {
            var (best, score, done) = SearchRoot(root, depth, redToMove);
            if (!done)
            {
                // A move that beat the previous best with its exact score is the better guess.
                return best > 0 && last is not null ? Reported(position, redToMove, root[best], last.Depth, score) : last ?? Reported(position, redToMove, root[0], 0, 0);
            }

            (root[0], root[best]) = (root[best], root[0]);
            last = Reported(position, redToMove, root[0], depth, score);
            report(last);
            if (Math.Abs(score) >= DecisiveScore || root.Length == 1 || !goDeeper(last))
            {
                break;
            }
        }

        return last;
    }

    /// <summary>
    /// One depth of the root: the first move with the full window, every other against the best with a null
    /// window, searched again when it beats it. Done false when the search was stopped; the best so far then.
    /// </summary>
    private (int Best, int Score, bool Done) SearchRoot(int[] root, int depth, bool red)
    {
        var (best, score) = (0, -Infinity);
        try
        {
            score = worker.Child(root[0], depth, -Infinity, Infinity, red);
            for (var i = 1; i < root.Length; i++)
            {
                if (worker.Child(root[i], depth, score, score + 1, red) > score)
                {
                    var exact = worker.Child(root[i], depth, score, Infinity, red);
                    (best, score) = (i, exact);
                }
            }

            return (best, score, true);
        }
        catch (OperationCanceledException)
        {
            return (best, score, false);
        }
    }

    /// <summary>The report of a depth: the line follows the table's stored moves from the root move, on a board of its own.</summary>
    private DepthReport Reported(int[,] position, bool red, int rootMove, int depth, int score)
    {
        var board = new SearchBoard();
        board.Load(position);
        var cells = (int[,])position.Clone();
        var line = new List<Move>();
        var move = rootMove;
        var seen = new HashSet<ulong>();
        while (move != 0 && line.Count < Math.Max(depth, 1) && seen.Add(board.hash ^ (red ? 1UL : 0)))
        {
            var (fromX, fromY, toX, toY) = FastSearch.Squares(move);
            line.Add(Move.On(cells, fromX, fromY, toX, toY));
            cells[toX, toY] = cells[fromX, fromY];
            cells[fromX, fromY] = Pieces.Empty;
            board.Make(MoveGenerator.From(move), MoveGenerator.To(move));
            red = !red;
            move = board.redGeneral < 0 || board.blackGeneral < 0 ? 0 : StoredMove(board, red);
        }

        return new DepthReport(depth, score, worker.Nodes, line, worker.Table.Permille());
    }

    /// <summary>The table's best move for the board, when it is one of the side's moves; 0 otherwise.</summary>
    private int StoredMove(SearchBoard board, bool red)
    {
        worker.Table.TryGet(board, red, -1, out _, out var stored);
        if (stored == 0)
        {
            return 0;
        }

        var moves = new int[MoveGenerator.MaxMoves];
        var count = MoveGenerator.Generate(board, red, moves);
        return moves.AsSpan(0, count).Contains(stored) ? stored : 0;
    }
}
