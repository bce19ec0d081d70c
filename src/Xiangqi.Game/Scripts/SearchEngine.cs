using System.Runtime.CompilerServices;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The computer opponent of the game scene, over the core's search (<see cref="GameSearch"/>): a static
/// evaluation of a position (<see cref="Eveluate"/>) and a fixed-depth principal-variation search
/// (<see cref="PrincipalVariation"/>), which picks black's move in the game (<see cref="SearchAGoodMove"/>).
/// <see cref="NegaMax"/>, <see cref="AlphaBeta"/>, <see cref="FalphaBeta"/>, <see cref="AspirationSearch"/>
/// and the history-ordered <see cref="MergeSortAlphaBeta"/> are alternative searches over the same board
/// copy, move list and evaluation; the game calls none of them. The game's move comes from
/// <see cref="FindMove"/>, the computer's fast search at the level, which finds exactly the move and score of
/// <see cref="PrincipalVariation"/>.
/// </summary>
/// <remarks>
/// Moves here are the scene's move records: the search's plain moves become records with their squares
/// only, and <see cref="CompleteMove"/> adds the cells and icons. Built inside a game scene, the engine
/// takes the game manager current at that moment and reads its level; its <see cref="Level"/>, when set,
/// is read instead. The plain searches and the evaluation are not reentrant. <see cref="FindMove"/>
/// touches none of their state and may run on a worker thread.
/// </remarks>
public sealed class SearchEngine
{
    /// <summary>Bounds the full window and scores a node whose side has no move.</summary>
    public const int WindowBound = PlainSearch.WindowBound;

    /// <summary>A position in which a general is gone: the loser's side scores it negated.</summary>
    public const int GeneralGoneScore = PlainSearch.GeneralGoneScore;

    /// <summary>The evaluation of a position in which the side to move can take the enemy general.</summary>
    public const int GeneralInReachScore = EvaluationTables.GeneralInReachScore;

    private readonly GameSearch search = new();

    /// <summary>The game manager current when the engine was built, or none outside a game scene.</summary>
    public GameManager? gameManager;

    /// <summary>The move chosen by the last search that recorded one; it keeps its value otherwise.</summary>
    public ChessReseting.Chess bestStep;

    /// <summary>The search's private copy of the board; every move made on it is taken back.</summary>
    public int[,] unrealBoard;

    /// <summary>Material value by piece code.</summary>
    public int[] baseValue;

    /// <summary>Value of one unit of mobility by piece code.</summary>
    public int[] flexValue;

    /// <summary>Per square, after an evaluation: the attack tally of the piece standing there.</summary>
    public int[,] attackPos;

    /// <summary>Per square, after an evaluation: how many own pieces guard the piece standing there.</summary>
    public int[,] guardPos;

    /// <summary>Per square, after an evaluation: the mobility count of the piece standing there.</summary>
    public int[,] flexPos;

    /// <summary>Per square, after an evaluation: the value of the piece standing there.</summary>
    public int[,] chessValue;

    /// <summary>Position bonus of a red soldier; non-zero only across the river.</summary>
    public int[,] r_bingValue;

    /// <summary>Position bonus of a black soldier, the mirror image of <see cref="r_bingValue"/> across the river.</summary>
    public int[,] b_bingValue;

    /// <summary>History scores of moves; keys are equal when all their fields are.</summary>
    public Dictionary<ChessReseting.Chess, int> historyDic;

    /// <summary>Takes <see cref="GameManager.Instance"/>, which may be absent.</summary>
    public SearchEngine()
    {
        var plain = search.Plain;
        var evaluation = plain.Evaluation;
        unrealBoard = plain.Board;
        baseValue = evaluation.BaseValue;
        flexValue = evaluation.FlexValue;
        r_bingValue = evaluation.RedSoldierBonus;
        b_bingValue = evaluation.BlackSoldierBonus;
        attackPos = evaluation.Attacks;
        guardPos = evaluation.Guards;
        flexPos = evaluation.Mobility;
        chessValue = evaluation.PieceValues;
        historyDic = new Dictionary<ChessReseting.Chess, int>(MoveRecordComparer.Instance);
        plain.History = new RecordHistory(this);
        gameManager = GameManager.Instance;
    }

    /// <summary>Plies of the current search; 0 until the first search.</summary>
    public int searchDepth
    {
        get => search.Plain.SearchDepth;
        set => search.Plain.SearchDepth = value;
    }

    /// <summary>The related squares of one piece, filled by <see cref="GetRelatePos"/>.</summary>
    public ChessReseting.ChessSteps[] relatePos =>
        [.. search.Plain.Evaluation.RelatedSquares.Select(s => new ChessReseting.ChessSteps { x = s.X, y = s.Y })];

    /// <summary>Valid entries of <see cref="relatePos"/>.</summary>
    public int posCount => search.Plain.Evaluation.RelatedCount;

    /// <summary>
    /// The number of plies the game's search runs. When set it is used instead of the game manager's
    /// <see cref="GameManager.currentLevel"/>; without either the level is 0 and nothing is searched.
    /// </summary>
    public int? Level { get; set; }

    /// <summary>The computer at the game's levels, which plays the game's move (<see cref="FindMove"/>).</summary>
    public ComputerPlayer Computer { get; } = ComputerPlayer.AtLevels();

    /// <summary>Calls of <see cref="PrincipalVariation"/> since the last search began.</summary>
    public long NodeCount => search.Plain.NodeCount;

    private int CurrentLevel => Level ?? gameManager?.currentLevel ?? 0;

    // Evaluation:

    /// <summary>The score of <paramref name="position"/> for the side to move (<paramref name="side"/> true = red).</summary>
    public int Eveluate(int[,] position, bool side) => search.Evaluate(position, side);

    /// <summary>Fills <see cref="relatePos"/> with the related squares of the piece on the square and returns their number.</summary>
    public int GetRelatePos(int[,] position, int fromX, int fromY) =>
        search.Plain.Evaluation.ListRelatedSquares(position, fromX, fromY);

    /// <summary>Appends (<paramref name="x"/>, <paramref name="y"/>) to <see cref="relatePos"/>; a fixed operation of the evaluation that the game does not call.</summary>
    public void AddPos(int x, int y) => search.Plain.Evaluation.AddRelated(x, y);

    /// <summary>
    /// The movement rule of the piece on the source square with the facing-generals test, whatever
    /// stands on the target: a square of an own piece the piece could move to counts as reached.
    /// </summary>
    public bool CanReach(int[,] position, int fromX, int fromY, int toX, int toY) =>
        search.Plain.Evaluation.CanReach(position, fromX, fromY, toX, toY);

    /// <summary>The position bonus of a soldier on (<paramref name="x"/>, <paramref name="y"/>); 0 for any other piece. A fixed operation of the evaluation that the game does not call.</summary>
    public int GetBingValue(int x, int y, int[,] position) => search.Plain.Evaluation.SoldierBonus(x, y, position);

    // The game's search:

    /// <summary>
    /// Black's move in <paramref name="positon"/>, searched <see cref="Level"/> (else the game manager's
    /// level) plies deep; the given board is left as it was. The move is the one
    /// <see cref="PrincipalVariation"/> finds, found by the fast search (<see cref="FindMove"/>). It
    /// carries its squares and the codes of the moving and the captured piece; with a game manager also
    /// the two cell objects and the piece icons on them (no captured icon for a move to an empty cell).
    /// None when the search records no move: black has no move, a general is already gone, or the level
    /// is below 1.
    /// </summary>
    public ChessReseting.Chess? SearchAGoodMove(int[,] positon)
    {
        var level = CurrentLevel;
        searchDepth = level;
        Array.Copy(positon, unrealBoard, unrealBoard.Length);
        return CompleteMove(FindMove(positon, redToMove: false, level), positon);
    }

    /// <summary>
    /// The game's search for the side to move, fast, by the computer at the game's levels (<see cref="Computer"/>).
    /// Throws <see cref="OperationCanceledException"/> when <paramref name="token"/> stops it.
    /// </summary>
    public SearchOutcome FindMove(int[,] position, bool redToMove, int level, CancellationToken token = default) =>
        FindMove(position, redToMove, level, RuleSet.Classic, token);

    /// <summary>The game's search under <paramref name="rules"/>: under the standard rules legal moves only, and a mate found is played.</summary>
    public SearchOutcome FindMove(int[,] position, bool redToMove, int level, RuleSet rules, CancellationToken token = default)
    {
        var found = Computer.Think(RecordCopy.At(position, redToMove, rules), ComputerLimits.AtLevel(level), token: token);
        token.ThrowIfCancellationRequested();
        return found.Outcome;
    }

    /// <summary>
    /// The search's move on <paramref name="positon"/> as the record the game applies: the squares, the
    /// codes standing on them, and with a game manager the cells and the icons on them. It becomes
    /// <see cref="bestStep"/>. None when the search found no move; <see cref="bestStep"/> then stays.
    /// </summary>
    public ChessReseting.Chess? CompleteMove(SearchOutcome outcome, int[,] positon)
    {
        if (outcome.Move is not { } squares)
        {
            return null;
        }

        bestStep = default;
        (bestStep.from.x, bestStep.from.y, bestStep.to.x, bestStep.to.y) = squares;
        var (from, to) = (bestStep.from, bestStep.to);
        if (gameManager is { } game && game.boardGrid[from.x, from.y] is { } gridOne && game.boardGrid[to.x, to.y] is { } gridTwo)
        {
            bestStep.gridOne = gridOne;
            bestStep.gridTwo = gridTwo;
            bestStep.chessOne = FirstChild(gridOne);
            if (FirstChild(gridTwo) is { } captured)
            {
                bestStep.chessTwo = captured;
            }
        }

        bestStep.chessOneID = positon[from.x, from.y];
        bestStep.chessTwoID = positon[to.x, to.y];
        return bestStep;
    }

    /// <summary>
    /// The plain search of the game for either side to move, as <see cref="PrincipalVariation"/> runs
    /// it on <see cref="unrealBoard"/>. Returns the move (squares only; none when the root
    /// records none), the root's score for the side to move and the nodes searched.
    /// </summary>
    public (ChessReseting.Chess? Move, int Score, long Nodes) SearchPosition(int[,] position, bool redToMove, int level)
    {
        var (move, score, nodes) = search.SearchPosition(position, redToMove, level);
        if (move is { } m)
        {
            bestStep = Record(m);
        }

        return (move is null ? null : bestStep, score, nodes);
    }

    /// <summary>The principal-variation search of the game (see <see cref="PlainSearch.PrincipalVariation"/>).</summary>
    public int PrincipalVariation(int depth, int alpha, int beta) =>
        Recording(() => search.Plain.PrincipalVariation(depth, alpha, beta));

    /// <summary>
    /// 0 while both generals stand in their palaces; otherwise −19990 when the side to move at
    /// <paramref name="depth"/> has lost its general and +19990 when its opponent has.
    /// </summary>
    public int IsGameOver(int[,] position, int depth) => search.Plain.IsGameOver(position, depth);

    /// <summary>Plays <paramref name="move"/> on <see cref="unrealBoard"/> and returns the code that stood on its target.</summary>
    public int MakeMove(ChessReseting.Chess move) => search.Plain.MakeMove(Plain(move));

    /// <summary>Takes <paramref name="move"/> back on <see cref="unrealBoard"/>, putting <paramref name="chessID"/> back on its target.</summary>
    public void UnMakeMove(ChessReseting.Chess move, int chessID) => search.Plain.UnMakeMove(Plain(move), chessID);

    // Alternative searches, over the same board copy, move list and evaluation:

    /// <summary>Plain negamax over the whole tree.</summary>
    public int NegaMax(int depth) => Recording(() => search.Plain.NegaMax(depth));

    /// <summary>Fail-hard alpha-beta: the result lies between alpha and beta; a node without moves returns alpha.</summary>
    public int AlphaBeta(int depth, int alpha, int beta) => Recording(() => search.Plain.AlphaBeta(depth, alpha, beta));

    /// <summary>Fail-soft alpha-beta: the result may lie outside the window; a node without moves scores −20000.</summary>
    public int FalphaBeta(int depth, int alpha, int beta) => Recording(() => search.Plain.FalphaBeta(depth, alpha, beta));

    /// <summary>
    /// A search one ply shallower than the level gives a score v; the full-depth search then runs in
    /// the window v ± 50 and again outside it when its score falls there. Works on whatever
    /// <see cref="unrealBoard"/> holds; its result is the <see cref="bestStep"/> the last search leaves.
    /// </summary>
    public void AspirationSearch() => Recording(() =>
    {
        search.Plain.AspirationSearch(CurrentLevel);
        return 0;
    });

    /// <summary>
    /// <see cref="AlphaBeta"/> with the node's moves sorted by descending history score first; the
    /// children are searched by <see cref="AlphaBeta"/>. At the root each move that raises alpha earns
    /// history.
    /// </summary>
    public int MergeSortAlphaBeta(int depth, int alpha, int beta) =>
        Recording(() => search.Plain.MergeSortAlphaBeta(depth, alpha, beta));

    // History heuristic:

    /// <summary>Adds 2 to the power (<paramref name="depth"/> + 1) to the history score of <paramref name="move"/>.</summary>
    public void AddHistoryScore(ChessReseting.Chess move, int depth)
    {
        historyDic.TryGetValue(move, out var score);
        historyDic[move] = score + (2 << depth);
    }

    /// <summary>The history score of <paramref name="move"/>, 0 when it has none.</summary>
    public int GetHistoryScore(ChessReseting.Chess move) => historyDic.TryGetValue(move, out var score) ? score : 0;

    /// <summary>
    /// Sorts slots 0 to <paramref name="count"/> − 1 of row <paramref name="depth"/> of <paramref name="move"/>
    /// by descending history score; equal scores keep their order. Nothing else of the table changes.
    /// </summary>
    public void MergeSort(ChessReseting.Chess[,] move, int count, int depth) =>
        HistorySort.SortRow(move, count, depth, GetHistoryScore);

    /// <summary>Sorts slots <paramref name="startIndex"/> to <paramref name="endIndex"/> (inclusive) of row <paramref name="depth"/>.</summary>
    public void Sort(ChessReseting.Chess[,] move, int startIndex, int endIndex, ChessReseting.Chess[,] temp, int depth) =>
        HistorySort.Sort(move, startIndex, endIndex, temp, depth, GetHistoryScore);

    /// <summary>Merges the sorted runs <paramref name="startIndex"/>…<paramref name="mid"/> and <paramref name="mid"/> + 1…<paramref name="endIndex"/>; the left run wins ties.</summary>
    public void Merge(ChessReseting.Chess[,] move, int startIndex, int mid, int endIndex, ChessReseting.Chess[,] temp, int depth) =>
        HistorySort.Merge(move, startIndex, mid, endIndex, temp, depth, GetHistoryScore);

    /// <summary>A search's move as the record the searches of the scene have always produced: its squares only.</summary>
    private static ChessReseting.Chess Record(Move move)
    {
        var record = default(ChessReseting.Chess);
        (record.from.x, record.from.y, record.to.x, record.to.y) = (move.FromX, move.FromY, move.ToX, move.ToY);
        return record;
    }

    private static Move Plain(ChessReseting.Chess move) =>
        new(move.from.x, move.from.y, move.to.x, move.to.y, move.chessOneID, move.chessTwoID);

    private static SceneObject? FirstChild(SceneObject cell) =>
        cell.Transform.ChildCount > 0 ? cell.Transform.GetChild(0).SceneObject : null;

    /// <summary>Runs a plain search and takes the root's move into <see cref="bestStep"/> when it recorded one.</summary>
    private int Recording(Func<int> run)
    {
        var plain = search.Plain;
        plain.RootMoveRecorded = false;
        var score = run();
        if (plain.RootMoveRecorded)
        {
            bestStep = Record(plain.BestMove);
        }

        return score;
    }

    /// <summary>The history of the plain search kept in <see cref="historyDic"/>, keyed by the records of the moves.</summary>
    private sealed class RecordHistory(SearchEngine owner) : IMoveHistory
    {
        public int ScoreOf(Move move) => owner.GetHistoryScore(Record(move));

        public void Reward(Move move, int depth) => owner.AddHistoryScore(Record(move), depth);
    }

    /// <summary>Move records are equal when all their fields are, the scene objects by identity.</summary>
    private sealed class MoveRecordComparer : IEqualityComparer<ChessReseting.Chess>
    {
        public static readonly MoveRecordComparer Instance = new();

        public bool Equals(ChessReseting.Chess a, ChessReseting.Chess b) =>
            a.from.x == b.from.x && a.from.y == b.from.y && a.to.x == b.to.x && a.to.y == b.to.y
            && ReferenceEquals(a.gridOne, b.gridOne) && ReferenceEquals(a.gridTwo, b.gridTwo)
            && ReferenceEquals(a.chessOne, b.chessOne) && ReferenceEquals(a.chessTwo, b.chessTwo)
            && a.chessOneID == b.chessOneID && a.chessTwoID == b.chessTwoID;

        public int GetHashCode(ChessReseting.Chess move) => HashCode.Combine(
            move.from.x, move.from.y, move.to.x, move.to.y,
            RuntimeHelpers.GetHashCode(move.gridOne), RuntimeHelpers.GetHashCode(move.chessOne),
            move.chessOneID, move.chessTwoID);
    }
}
