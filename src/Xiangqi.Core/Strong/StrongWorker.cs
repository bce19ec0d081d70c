using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using static Xiangqi.Core.Boards.BoardGeometry;
using static Xiangqi.Core.Strong.StrongScore;

namespace Xiangqi.Core.Strong;

/// <summary>
/// One thread of the strong search: iterative deepening with aspiration windows over a
/// principal-variation search (null-move pruning, late-move reductions and pruning, futility, check
/// extension, mate-distance pruning), then a quiescence search of captures (those that lose by the static exchange left out) and check evasions. Under
/// the standard rules only legal moves are searched; a side without one has lost; a repeated position
/// is a draw unless one side gave check with every move of the cycle, which loses.
/// Many workers share one table (Lazy SMP); each keeps its own board and ordering tables.
/// </summary>
internal sealed partial class StrongWorker
{
    public const int Infinity = 32000;

    private const int MaxPly = StrongSearchConstants.MaxPly;
    private const int BatchNodes = 1024;
    private const int PliesWithoutCapture = StandardRules.PliesWithoutCapture;

    /// <summary>Quiet moves searched at depths 1 to 4 before the rest are left out (at non-PV nodes).</summary>
    private static readonly int[] LateMoveCounts = [0, 5, 9, 15, 24];

    private static readonly int[][] Reductions = MakeReductions();

    private readonly SharedTable table;
    private SearchControl control;
    private readonly MoveOrder order = new();
    private readonly int[][] moves = MakeRows(MoveGenerator.MaxMoves);
    private readonly int[][] pv = MakeRows(MaxPly + 1);
    private readonly int[] pvLength = new int[MaxPly + 1];
    private IReadOnlyDictionary<int, int> rootVerdicts = new Dictionary<int, int>();
    private readonly List<int> excludedRoot = [];
    private int lineCount = 1;
    private long unreported;
    private int completedDepth;

    public StrongWorker(StrongEvaluation evaluation, SharedTable table, SearchControl control)
    {
        Path = new SearchPath(evaluation);
        this.table = table;
        this.control = control;
    }

    public SearchPath Path { get; }

    /// <summary>
    /// Makes the worker ready for a search under <paramref name="searchControl"/>; the path is loaded by the caller.
    /// <paramref name="lines"/> best lines are searched at each depth (at most as many as the root has legal moves).
    /// </summary>
    public void Begin(SearchControl searchControl, IReadOnlyDictionary<int, int> rootScores, int lines = 1)
    {
        control = searchControl;
        rootVerdicts = rootScores;
        lineCount = Math.Max(lines, 1);
        excludedRoot.Clear();
        Lines = [];
        Nodes = 0;
        SelectiveDepth = 0;
        completedDepth = 0;
        unreported = 0;
        BestScore = 0;
        BestLine = [];
        order.NewSearch();
    }

    public long Nodes { get; private set; }

    public int SelectiveDepth { get; private set; }

    public int CompletedDepth => completedDepth;

    public int BestScore { get; private set; }

    public int[] BestLine { get; private set; } = [];

    /// <summary>The lines of the last finished iteration, best first: the first is <see cref="BestScore"/> and <see cref="BestLine"/>.</summary>
    public IReadOnlyList<(int Score, int[] Line)> Lines { get; private set; } = [];

    /// <summary>
    /// Deepens from <paramref name="firstDepth"/> to <paramref name="maxDepth"/>, calling
    /// <paramref name="iterationDone"/> after each finished iteration (it may ask to stop by returning false).
    /// An iteration searches each line in turn, the root's moves that begin the lines before it left out;
    /// it counts as finished once every line is.
    /// </summary>
    public void Run(int firstDepth, int maxDepth, Func<StrongWorker, bool>? iterationDone)
    {
        var previous = new int[lineCount];
        for (var depth = firstDepth; depth <= maxDepth; depth++)
        {
            var lines = SearchLines(depth, previous);
            if (Stopped)
            {
                break;
            }

            completedDepth = depth;
            (BestScore, BestLine) = lines[0];
            Lines = lines;
            for (var k = 0; k < lines.Count; k++)
            {
                previous[k] = lines[k].Score;
            }

            // The limits are looked at once more between iterations, however few nodes the last one took.
            Flush();
            if (iterationDone is not null && !iterationDone(this))
            {
                break;
            }
        }

        Flush();
    }

    /// <summary>
    /// The iteration at <paramref name="depth"/>: each line's aspiration window around its score of the iteration
    /// before, the first moves of the lines found so far left out at the root; the lines ordered best first.
    /// </summary>
    private List<(int Score, int[] Line)> SearchLines(int depth, int[] previous)
    {
        var lines = new List<(int Score, int[] Line)>(lineCount);
        excludedRoot.Clear();
        for (var k = 0; k < lineCount; k++)
        {
            var score = Aspiration(depth, previous[k]);
            if (Stopped || (k > 0 && pvLength[0] == 0))
            {
                break;
            }

            lines.Add((score, pv[0][..pvLength[0]]));
            if (pvLength[0] == 0)
            {
                break;
            }

            excludedRoot.Add(pv[0][0]);
        }

        excludedRoot.Clear();

        // A later line may come out above an earlier one, as a search at a window of its own can; order them so.
        return [.. lines.OrderByDescending(line => line.Score)];
    }

    /// <summary>A stop counts only once the first iteration is done, so that a move is always found.</summary>
    private bool Stopped => completedDepth > 0 && control.Stopped;

    private int Aspiration(int depth, int previous)
    {
        var delta = 25;
        var (alpha, beta) = depth >= 4 && Math.Abs(previous) < DecisiveBound
            ? (Math.Max(previous - delta, -Infinity), Math.Min(previous + delta, Infinity))
            : (-Infinity, Infinity);
        while (true)
        {
            var score = Search(alpha, beta, depth, 0, cutNode: false, nullAllowed: false);
            if (Stopped)
            {
                return score;
            }

            if (score <= alpha)
            {
                beta = (alpha + beta) / 2;
                alpha = Math.Max(score - delta, -Infinity);
            }
            else if (score >= beta)
            {
                beta = Math.Min(score + delta, Infinity);
            }
            else
            {
                return score;
            }

            delta += delta;
        }
    }

    private int Search(int alpha, int beta, int depth, int ply, bool cutNode, bool nullAllowed)
    {
        pvLength[ply] = ply;
        var inCheck = Path.InCheck;
        if (ply > 0)
        {
            if (Stopped)
            {
                return 0;
            }

            if (Path.Repetition(Mate - ply) is { } repeated)
            {
                return repeated;
            }

            if (Path.QuietPlies >= PliesWithoutCapture)
            {
                return 0;
            }

            // No line through here can end sooner than a mate now, nor later than being mated now.
            alpha = Math.Max(alpha, -Mate + ply);
            beta = Math.Min(beta, Mate - ply - 1);
            if (alpha >= beta)
            {
                return alpha;
            }

            if (ply >= MaxPly - 1)
            {
                return Path.Evaluate();
            }
        }

        if (inCheck)
        {
            depth++;
        }

        if (depth <= 0)
        {
            return Quiesce(alpha, beta, ply);
        }

        CountNode(ply);
        var pvNode = beta - alpha > 1;
        var key = Path.Key;
        var tableMove = 0;
        int staticEval;
        if (table.Probe(key, out var entry))
        {
            tableMove = entry.Move;
            var stored = FromTable(entry.Score, ply);
            if (!pvNode && ply > 0 && entry.Depth >= depth
                && (entry.Bound == SharedTable.Exact || (entry.Bound == SharedTable.Lower ? stored >= beta : stored <= alpha)))
            {
                return stored;
            }

            staticEval = inCheck ? -Infinity : entry.Evaluation;
        }
        else
        {
            staticEval = inCheck ? -Infinity : Path.Evaluate();
        }

        var red = Path.RedToMove;
        if (!pvNode && !inCheck && ply > 0 && Math.Abs(beta) < DecisiveBound)
        {
            // Reverse futility: far enough above beta that a shallow search will not come down below it.
            if (depth <= 4 && staticEval - (110 * depth) >= beta)
            {
                return staticEval;
            }

            if (nullAllowed && depth >= 3 && staticEval >= beta && MayPass(red) && NullMoveCuts(beta, depth, ply, cutNode, staticEval) is { } cut)
            {
                return cut;
            }
        }

        var count = MoveGenerator.Generate(Path.Board, red, moves[ply]);
        var list = moves[ply].AsSpan(0, count);
        order.Score(Path, list, tableMove, ply);
        var guard = new GeneralSafety.Guard(Path.Board, red, inCheck);
        var (best, bestMove, legal, quiets) = (-Infinity, 0, 0, 0);
        var originalAlpha = alpha;
        for (var i = 0; i < count; i++)
        {
            var move = order.Pick(Path.Board, list, i, ply);
            if (ply == 0 && excludedRoot.Count > 0 && excludedRoot.Contains(move))
            {
                continue;
            }

            var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
            var isQuiet = Path.Board.cells[to] == 0;
            if (isQuiet && ply > 0 && legal > 0 && !inCheck && best > -DecisiveBound && !pvNode)
            {
                if (depth < LateMoveCounts.Length && quiets >= LateMoveCounts[depth])
                {
                    continue;
                }

                if (depth <= 2 && staticEval + 100 + (120 * depth) <= alpha)
                {
                    continue;
                }
            }

            var captured = Path.Make(move);
            if (guard.MayExpose(from, to) && GeneralSafety.IsInCheck(Path.Board, red))
            {
                Path.Unmake(move, captured);
                continue;
            }

            legal++;
            quiets += isQuiet ? 1 : 0;
            var givesCheck = GeneralSafety.IsInCheck(Path.Board, !red);
            Path.InCheck = givesCheck;
            int score;
            if (ply == 0 && rootVerdicts.TryGetValue(move, out var verdict))
            {
                // The rules end the game with this move; no search can change that.
                score = verdict;
            }
            else if (legal == 1)
            {
                score = -Search(-beta, -alpha, depth - 1, ply + 1, cutNode: false, nullAllowed: true);
            }
            else
            {
                var reduction = 0;
                if (depth >= 3 && isQuiet && !givesCheck && !inCheck && legal > 2)
                {
                    reduction = Reductions[Math.Min(depth, 63)][Math.Min(legal, 63)]
                        + (cutNode ? 1 : 0) - (pvNode ? 1 : 0) - (order.IsKiller(move, ply) ? 1 : 0) - (order.History(red, move) / 6000);
                    reduction = Math.Clamp(reduction, 0, depth - 2);
                }

                score = -Search(-alpha - 1, -alpha, depth - 1 - reduction, ply + 1, cutNode: true, nullAllowed: true);
                if (score > alpha && reduction > 0)
                {
                    score = -Search(-alpha - 1, -alpha, depth - 1, ply + 1, cutNode: !cutNode, nullAllowed: true);
                }

                if (score > alpha && score < beta)
                {
                    score = -Search(-beta, -alpha, depth - 1, ply + 1, cutNode: false, nullAllowed: true);
                }
            }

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
                    bestMove = move;
                    alpha = score;
                    UpdateLine(ply, move);
                    if (score >= beta)
                    {
                        if (isQuiet)
                        {
                            order.Reward(Path, list, i, move, depth, ply, red);
                        }

                        break;
                    }
                }
            }
        }

        if (legal == 0)
        {
            // Checkmated or stalemated: under the standard rules both lose.
            return -Mate + ply;
        }

        // A root searched without some of its moves says nothing true of the position.
        if (ply == 0 && excludedRoot.Count > 0)
        {
            return best;
        }

        var bound = best >= beta ? SharedTable.Lower : best > originalAlpha ? SharedTable.Exact : SharedTable.Upper;
        table.Store(key, bestMove, ToTable(best, ply), inCheck ? 0 : staticEval, depth, bound);
        return best;
    }

    private void UpdateLine(int ply, int move)
    {
        var line = pv[ply];
        line[ply] = move;
        var next = pv[ply + 1];
        var length = pvLength[ply + 1];
        for (var i = ply + 1; i < length; i++)
        {
            line[i] = next[i];
        }

        pvLength[ply] = Math.Max(length, ply + 1);
    }

    private void CountNode(int ply)
    {
        Nodes++;
        SelectiveDepth = Math.Max(SelectiveDepth, ply);
        if (++unreported >= BatchNodes)
        {
            Flush();
        }
    }

    private void Flush()
    {
        control.Report(unreported);
        unreported = 0;
    }

    /// <summary>Decisive scores go into the table counted from the node, and come out counted from the root again.</summary>
    private static int ToTable(int score, int ply) => score >= DecisiveBound ? score + ply : score <= -DecisiveBound ? score - ply : score;

    private static int FromTable(int score, int ply) => score >= DecisiveBound ? score - ply : score <= -DecisiveBound ? score + ply : score;

    private static int[][] MakeRows(int length)
    {
        var rows = new int[MaxPly + 1][];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new int[length];
        }

        return rows;
    }

    private static int[][] MakeReductions()
    {
        var table = new int[64][];
        for (var depth = 0; depth < 64; depth++)
        {
            table[depth] = new int[64];
            for (var count = 1; count < 64; count++)
            {
                table[depth][count] = depth == 0 ? 0 : (int)(0.75 + (Math.Log(depth) * Math.Log(count) / 2.25));
            }
        }

        return table;
    }
}
