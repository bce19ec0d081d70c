using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Search;

/// <summary>
/// The plain searches of the game, as plainly written: the fixed-depth principal-variation search
/// (<see cref="PrincipalVariation"/>), the reference that the fast search must match move for move and
/// score for score, and the alternatives over the same board copy, move list and evaluation: negamax,
/// fail-hard and fail-soft alpha-beta, the aspiration search and the history-ordered alpha-beta.
/// </summary>
/// <remarks>
/// Depths count down to 0 at the leaves; the side to move at a depth follows from the root's side and
/// <see cref="SearchDepth"/>. The root records its move into <see cref="BestMove"/>. Not reentrant: the
/// board copy, the move list and the evaluation's tables are shared by all calls.
/// Under rules that forbid leaving one's general attacked (<see cref="Rules"/>) only legal moves are
/// searched and a lost position, without a legal move or without its general, scores −(19990 − ply),
/// the ply counted from the root, so that the nearer mate is preferred.
/// </remarks>
public sealed class PlainSearch
{
    /// <summary>Bounds the full window and scores a node whose side has no move.</summary>
    public const int WindowBound = 20000;

    /// <summary>A position in which a general is gone: the loser's side scores it negated.</summary>
    public const int GeneralGoneScore = 19990;

    /// <summary>The half-width of the aspiration window around the shallower search's score.</summary>
    private const int AspirationMargin = 50;

    /// <summary>The side to move at the root: black, except during a <see cref="SearchPosition"/> for red.</summary>
    private bool rootIsRed;

    /// <summary>The search's private copy of the board; every move made on it is taken back.</summary>
    public int[,] Board { get; } = new int[Boards.Board.Rows, Boards.Board.Columns];

    /// <summary>Plies of the current search; 0 until the first search.</summary>
    public int SearchDepth { get; set; }

    /// <summary>The move the root recorded last; it keeps its value when a search records none.</summary>
    public Move BestMove { get; private set; }

    /// <summary>Whether the root has recorded a move since the flag was last cleared.</summary>
    public bool RootMoveRecorded { get; set; }

    /// <summary>Calls of <see cref="PrincipalVariation"/> since the last search began.</summary>
    public long NodeCount { get; private set; }

    public PlainEvaluation Evaluation { get; } = new();

    public MoveGeneration Generation { get; } = new();

    /// <summary>The history the history-ordered search reads and rewards.</summary>
    public IMoveHistory History { get; set; } = new MoveHistory();

    /// <summary>The rules searched under; the game's own unless set.</summary>
    public RuleSet Rules { get; set; } = RuleSet.Classic;

    private bool LegalOnly => !Rules.AllowsLeavingGeneralAttacked;

    /// <summary>
    /// The plain search for either side to move: <see cref="PrincipalVariation"/> with the full window
    /// on a copy of <paramref name="position"/>. Returns the move (none when the root records none),
    /// the root's score for the side to move and the nodes searched. Black is the root's side again
    /// afterwards.
    /// </summary>
    public (Move? Move, int Score, long Nodes) SearchPosition(int[,] position, bool redToMove, int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        SearchDepth = level;
        Array.Copy(position, Board, Board.Length);
        rootIsRed = redToMove;
        RootMoveRecorded = false;
        NodeCount = 0;
        var score = PrincipalVariation(SearchDepth, -WindowBound, WindowBound);

        // Searches called directly afterwards have black at the root again, as in the game.
        rootIsRed = false;
        return (RootMoveRecorded ? BestMove : null, score, NodeCount);
    }

    /// <summary>
    /// The principal-variation search of the game: the first move with the full window, every later one
    /// with a null window around alpha, searched again with the window from its score to beta when it
    /// proves better. At the root a move replaces the recorded one only when it scores strictly better,
    /// so among equal moves the first generated one stays.
    /// </summary>
    public int PrincipalVariation(int depth, int alpha, int beta)
    {
        NodeCount++;
        if (IsLeaf(depth, out var leafScore, out var side))
        {
            return leafScore;
        }

        var count = GenerateMoves(depth, side);
        if (count == 0)
        {
            return LegalOnly ? Lost(depth) : -WindowBound;
        }

        // The row is read afresh for each move: a deeper ply may have widened the list.
        var first = Generation.Moves[depth, 0];
        var captured = MakeMove(first);
        var best = -PrincipalVariation(depth - 1, -beta, -alpha);
        UnMakeMove(first, captured);
        RecordAtRoot(depth, first);

        for (var i = 1; i < count && best < beta; i++)
        {
            alpha = Math.Max(alpha, best);
            var move = Generation.Moves[depth, i];
            captured = MakeMove(move);
            var t = -PrincipalVariation(depth - 1, -alpha - 1, -alpha);
            if (alpha < t && t < beta)
            {
                best = -PrincipalVariation(depth - 1, -beta, -t);
                RecordAtRoot(depth, move);
            }
            else if (t > best)
            {
                RecordAtRoot(depth, move);
                best = t;
            }

            UnMakeMove(move, captured);
        }

        return best;
    }

    /// <summary>
    /// 0 while both generals stand in their palaces; otherwise −19990 when the side to move at
    /// <paramref name="depth"/> has lost its general and +19990 when its opponent has.
    /// </summary>
    public int IsGameOver(int[,] position, int depth)
    {
        var blackPresent = false;
        var redPresent = false;
        for (var y = Boards.Board.PalaceFirstColumn; y <= Boards.Board.PalaceLastColumn; y++)
        {
            for (var x = 0; x <= 2; x++)
            {
                blackPresent |= position[x, y] == Pieces.BlackGeneral;
                redPresent |= position[x + Boards.Board.RedPalaceFirstRow, y] == Pieces.RedGeneral;
            }
        }

        var redToMove = SideToMove(depth);
        if (!redPresent)
        {
            return redToMove ? -GeneralGoneScore : GeneralGoneScore;
        }

        if (!blackPresent)
        {
            return redToMove ? GeneralGoneScore : -GeneralGoneScore;
        }

        return 0;
    }

    /// <summary>Plays <paramref name="move"/> on <see cref="Board"/> and returns the code that stood on its target.</summary>
    public int MakeMove(Move move)
    {
        var captured = Board[move.ToX, move.ToY];
        Board[move.ToX, move.ToY] = Board[move.FromX, move.FromY];
        Board[move.FromX, move.FromY] = Pieces.Empty;
        return captured;
    }

    /// <summary>Takes <paramref name="move"/> back on <see cref="Board"/>, putting <paramref name="captured"/> back on its target.</summary>
    public void UnMakeMove(Move move, int captured)
    {
        Board[move.FromX, move.FromY] = Board[move.ToX, move.ToY];
        Board[move.ToX, move.ToY] = captured;
    }

    /// <summary>Plain negamax over the whole tree.</summary>
    public int NegaMax(int depth)
    {
        if (IsLeaf(depth, out var leafScore, out var side))
        {
            return leafScore;
        }

        var count = GenerateMoves(depth, side);
        var best = count == 0 && LegalOnly ? Lost(depth) : -WindowBound;
        for (var i = 0; i < count; i++)
        {
            var move = Generation.Moves[depth, i];
            var captured = MakeMove(move);
            var score = -NegaMax(depth - 1);
            UnMakeMove(move, captured);
            if (score > best)
            {
                best = score;
                RecordAtRoot(depth, move);
            }
        }

        return best;
    }

    /// <summary>Fail-hard alpha-beta: the result lies between alpha and beta; a node without moves returns alpha.</summary>
    public int AlphaBeta(int depth, int alpha, int beta) => SearchAlphaBeta(depth, alpha, beta, orderByHistory: false);

    /// <summary>Fail-soft alpha-beta: the result may lie outside the window; a node without moves scores −20000.</summary>
    public int FalphaBeta(int depth, int alpha, int beta)
    {
        if (IsLeaf(depth, out var leafScore, out var side))
        {
            return leafScore;
        }

        var count = GenerateMoves(depth, side);
        var best = count == 0 && LegalOnly ? Lost(depth) : -WindowBound;
        for (var i = 0; i < count; i++)
        {
            var move = Generation.Moves[depth, i];
            var captured = MakeMove(move);
            var score = -FalphaBeta(depth - 1, -beta, -alpha);
            UnMakeMove(move, captured);
            if (score > best)
            {
                if (score >= alpha)
                {
                    alpha = score;
                    RecordAtRoot(depth, move);
                }

                if (alpha >= beta)
                {
                    return score;
                }

                best = score;
            }
        }

        return best;
    }

    /// <summary>
    /// A search one ply shallower than <paramref name="level"/> gives a score v; the full-depth search
    /// then runs in the window v ± 50 and again outside it when its score falls there. Works on whatever
    /// <see cref="Board"/> holds; its result is the <see cref="BestMove"/> the last search leaves.
    /// </summary>
    public void AspirationSearch(int level)
    {
        SearchDepth = level - 1;
        var v = FalphaBeta(level - 1, -WindowBound, WindowBound);
        SearchDepth = level;
        var r = FalphaBeta(level, v - AspirationMargin, v + AspirationMargin);
        if (r < v - AspirationMargin)
        {
            FalphaBeta(SearchDepth, -WindowBound, v - AspirationMargin);
        }

        if (r > v + AspirationMargin)
        {
            FalphaBeta(SearchDepth, v + AspirationMargin, WindowBound);
        }
    }

    /// <summary>
    /// <see cref="AlphaBeta"/> with the node's moves sorted by descending history score first; the
    /// children are searched by <see cref="AlphaBeta"/>. At the root each move that raises alpha earns
    /// history.
    /// </summary>
    public int MergeSortAlphaBeta(int depth, int alpha, int beta) => SearchAlphaBeta(depth, alpha, beta, orderByHistory: true);

    private int SearchAlphaBeta(int depth, int alpha, int beta, bool orderByHistory)
    {
        if (IsLeaf(depth, out var leafScore, out var side))
        {
            return leafScore;
        }

        var count = GenerateMoves(depth, side);
        if (count == 0 && LegalOnly)
        {
            return Math.Clamp(Lost(depth), alpha, beta);
        }

        if (orderByHistory)
        {
            HistorySort.SortRow(Generation.Moves, count, depth, History.ScoreOf);
        }

        for (var i = 0; i < count; i++)
        {
            var move = Generation.Moves[depth, i];
            var captured = MakeMove(move);
            var score = -AlphaBeta(depth - 1, -beta, -alpha);
            UnMakeMove(move, captured);
            if (score >= beta)
            {
                return beta;
            }

            if (score > alpha)
            {
                alpha = score;
                RecordAtRoot(depth, move);
                if (orderByHistory && depth == SearchDepth)
                {
                    History.Reward(move, depth);
                }
            }
        }

        return alpha;
    }

    /// <summary>
    /// A node decided without its moves: a general gone (<see cref="IsGameOver"/>) or no depth left (the
    /// evaluation for the side to move). <paramref name="side"/> is the side to move either way.
    /// </summary>
    private bool IsLeaf(int depth, out int score, out bool side)
    {
        side = SideToMove(depth);
        score = IsGameOver(Board, depth);
        if (score != 0)
        {
            if (LegalOnly)
            {
                score = score < 0 ? Lost(depth) : -Lost(depth);
            }

            return true;
        }

        if (depth <= 0)
        {
            // Under the standard rules a checkmate on the last ply is the loss it is; a stalemate is seen only above the leaves.
            score = LegalOnly && Rules.IsInCheck(Board, side) && GenerateMoves(0, side) == 0
                ? Lost(depth)
                : Evaluation.Evaluate(Board, side);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The moves of the side to move into row <paramref name="depth"/>: all of the game's, or under the
    /// standard rules those that leave the mover's general unattacked, in the same order.
    /// </summary>
    private int GenerateMoves(int depth, bool side)
    {
        var count = Generation.Generate(Board, depth, side);
        if (!LegalOnly)
        {
            return count;
        }

        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var move = Generation.Moves[depth, i];
            var captured = MakeMove(move);
            var legal = !Rules.IsInCheck(Board, side);
            UnMakeMove(move, captured);
            if (legal)
            {
                Generation.Moves[depth, kept++] = move;
            }
        }

        return kept;
    }

    /// <summary>The score of the side to move at <paramref name="depth"/> that has lost, the nearer to the root the lower.</summary>
    private int Lost(int depth) => -(GeneralGoneScore - (SearchDepth - depth));

    /// <summary>Red is to move at remaining depth <paramref name="depth"/> when an odd number of plies separates it from the root side.</summary>
    private bool SideToMove(int depth) => rootIsRed ^ (((SearchDepth - depth) & 1) != 0);

    private void RecordAtRoot(int depth, Move move)
    {
        if (depth == SearchDepth)
        {
            BestMove = move;
            RootMoveRecorded = true;
        }
    }
}
