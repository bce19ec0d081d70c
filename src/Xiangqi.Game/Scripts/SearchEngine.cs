using System.Runtime.CompilerServices;
using Xiangqi.Engine;
using Xiangqi.Game.Search;

namespace Xiangqi.Game;

/// <summary>
/// The computer opponent: a static evaluation of a position (<see cref="Eveluate"/>) and a fixed-depth
/// principal-variation search over the move generator (<see cref="PrincipalVariation"/>), which picks
/// black's move in the game (<see cref="SearchAGoodMove"/>). <see cref="NegaMax"/>, <see cref="AlphaBeta"/>,
/// <see cref="FalphaBeta"/>, <see cref="AspirationSearch"/> and the history-ordered
/// <see cref="MergeSortAlphaBeta"/> are alternative searches over the same board copy, move list and
/// evaluation; the game calls none of them. The game's move comes from <see cref="FindMove"/>, the fast
/// search (<see cref="FastSearch"/>), which finds exactly the move and score of <see cref="PrincipalVariation"/>.
/// </summary>
/// <remarks>
/// Built inside a game scene, the engine takes the game manager current at that moment and uses its
/// move generator, rules and level. Built without one (the command line, tests), it uses a move
/// generator and rules of its own, and its level comes from <see cref="Level"/>, which, when set, is
/// read instead of the game manager's level in any case. The plain searches and the evaluation are not
/// reentrant: the board copy, the move list and the evaluation's tables are shared by all calls.
/// <see cref="FindMove"/> touches none of them and may run on a worker thread.
/// </remarks>
public sealed class SearchEngine
{
    /// <summary>Bounds the full window and scores a node whose side has no move.</summary>
    public const int WindowBound = 20000;

    /// <summary>A position in which a general is gone: the loser's side scores it negated.</summary>
    public const int GeneralGoneScore = 19990;

    /// <summary>The evaluation of a position in which the side to move can take the enemy general.</summary>
    public const int GeneralInReachScore = 18888;

    private const int Rows = 10;
    private const int Columns = 9;
    private const int BlackGeneral = 1;
    private const int BlackSoldier = 7;
    private const int RedGeneral = 8;
    private const int RedSoldier = 14;

    /// <summary>The half-width of the aspiration window around the shallower search's score.</summary>
    private const int AspirationMargin = 50;

    /// <summary>Plies of the current search; 0 until the first search.</summary>
    public int searchDepth;

    /// <summary>The game manager current when the engine was built, or none outside a game scene.</summary>
    public GameManager? gameManager;

    /// <summary>The move chosen by the last search that recorded one; it keeps its value otherwise.</summary>
    public ChessReseting.Chess bestStep;

    /// <summary>The search's private copy of the board; every move made on it is taken back.</summary>
    public int[,] unrealBoard;

    /// <summary>The related squares of one piece, filled by <see cref="GetRelatePos"/>.</summary>
    public ChessReseting.ChessSteps[] relatePos;

    /// <summary>Valid entries of <see cref="relatePos"/>.</summary>
    public int posCount;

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

    /// <summary>Material by piece code; the fast search reads the same tables.</summary>
    internal static readonly int[] BaseValues = [0, 10000, 900, 400, 450, 200, 200, 100, 10000, 900, 400, 450, 200, 200, 100];

    internal static readonly int[] FlexValues = [0, 0, 6, 12, 6, 1, 1, 1, 0, 6, 12, 6, 1, 1, 1];

    /// <summary>The red soldier's bonus by row; rows 5 to 9, its own half, are all zero.</summary>
    internal static readonly int[,] RedSoldierBonus =
    {
        { 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        { 90, 90, 110, 120, 120, 120, 110, 90, 90 },
        { 90, 90, 110, 120, 120, 120, 110, 90, 90 },
        { 70, 90, 110, 110, 110, 110, 110, 90, 70 },
        { 70, 70, 70, 70, 70, 70, 70, 70, 70 },
        { 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        { 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        { 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        { 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        { 0, 0, 0, 0, 0, 0, 0, 0, 0 },
    };

    private static readonly (int X, int Y)[] RayDirections = [(0, 1), (0, -1), (1, 0), (-1, 0)];

    private static readonly (int X, int Y)[] HorseSteps =
        [(2, 1), (-2, 1), (2, -1), (-2, -1), (1, 2), (-1, 2), (1, -2), (-1, -2)];

    private static readonly (int X, int Y)[] ElephantSteps = [(2, 2), (-2, 2), (2, -2), (-2, -2)];

    // Without a game manager the engine makes these on first use.
    private MovingOfChess? ownMoves;
    private Rules? ownRules;

    /// <summary>The side to move at the root: black, except during a <see cref="SearchPosition"/> for red.</summary>
    private bool rootIsRed;

    /// <summary>Whether the root of the current search has recorded a move into <see cref="bestStep"/>.</summary>
    private bool rootMoveRecorded;

    // The plain search for positions the fast one does not take, when searching off the frame;
    // one search at a time.
    private readonly object detachedGate = new();
    private SearchEngine? detached;

    /// <summary>Takes <see cref="GameManager.Instance"/>, which may be absent.</summary>
    public SearchEngine()
        : this(GameManager.Instance)
    {
    }

    private SearchEngine(GameManager? game)
    {
        unrealBoard = new int[Rows, Columns];
        relatePos = new ChessReseting.ChessSteps[30];
        baseValue = (int[])BaseValues.Clone();
        flexValue = (int[])FlexValues.Clone();
        r_bingValue = (int[,])RedSoldierBonus.Clone();
        b_bingValue = new int[Rows, Columns];
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                b_bingValue[x, y] = r_bingValue[Rows - 1 - x, y];
            }
        }

        historyDic = new Dictionary<ChessReseting.Chess, int>(MoveRecordComparer.Instance);
        attackPos = new int[Rows, Columns];
        guardPos = new int[Rows, Columns];
        flexPos = new int[Rows, Columns];
        chessValue = new int[Rows, Columns];
        gameManager = game;
    }

    /// <summary>
    /// The number of plies the game's search runs. When set it is used instead of the game manager's
    /// <see cref="GameManager.currentLevel"/>; without either the level is 0 and nothing is searched.
    /// </summary>
    public int? Level { get; set; }

    /// <summary>Calls of <see cref="PrincipalVariation"/> since the last search began.</summary>
    public long NodeCount { get; private set; }

    private MovingOfChess Moves => gameManager?.movingOfChess ?? (ownMoves ??= new MovingOfChess(null));

    private Rules Rules => gameManager?.rules ?? (ownRules ??= new Rules());

    private int CurrentLevel => Level ?? gameManager?.currentLevel ?? 0;

    // Evaluation:

    /// <summary>
    /// The score of <paramref name="position"/> for the side to move (<paramref name="side"/> true = red):
    /// per piece its material, its mobility, a soldier's position bonus, and penalties and bonuses for
    /// being attacked or guarded; 18888 at once when the mover's piece reaches the enemy general.
    /// </summary>
    public int Eveluate(int[,] position, bool side)
    {
        var rules = Rules;
        Array.Clear(chessValue);
        Array.Clear(attackPos);
        Array.Clear(guardPos);
        Array.Clear(flexPos);
        var moverGeneral = side ? RedGeneral : BlackGeneral;
        var opponentGeneral = side ? BlackGeneral : RedGeneral;

        // Who relates to whom: empty squares a piece reaches, own pieces it guards, enemies it attacks.
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                var piece = position[x, y];
                if (piece == 0)
                {
                    continue;
                }

                var count = GetRelatePos(position, x, y);
                for (var i = 0; i < count; i++)
                {
                    var (tx, ty) = (relatePos[i].x, relatePos[i].y);
                    var target = position[tx, ty];
                    if (target == 0)
                    {
                        flexPos[x, y]++;
                    }
                    else if (rules.IsSameSide(piece, target))
                    {
                        guardPos[tx, ty]++;
                    }
                    else
                    {
                        attackPos[tx, ty]++;
                        flexPos[x, y]++;
                        if (target == opponentGeneral)
                        {
                            return GeneralInReachScore;
                        }

                        if (target != moverGeneral)
                        {
                            attackPos[tx, ty] += ((baseValue[target] - baseValue[piece]) / 10 + 30) / 10;
                        }
                    }
                }
            }
        }

        // Mobility and the soldiers' position bonus.
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                var piece = position[x, y];
                if (piece != 0)
                {
                    chessValue[x, y] = 1 + flexValue[piece] * flexPos[x, y] + GetBingValue(x, y, position);
                }
            }
        }

        // Material and threats: only whether a piece is attacked or guarded at all matters here.
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                var piece = position[x, y];
                if (piece == 0)
                {
                    continue;
                }

                var material = baseValue[piece];
                var q = material / 16;
                chessValue[x, y] += material;
                var guarded = guardPos[x, y] != 0;
                if (attackPos[x, y] == 0)
                {
                    if (guarded)
                    {
                        chessValue[x, y] += 5;
                    }
                }
                else if (piece == moverGeneral)
                {
                    chessValue[x, y] -= 20;
                }
                else if (rules.IsRed(piece) == side)
                {
                    chessValue[x, y] -= 2 * q;
                    if (guarded)
                    {
                        chessValue[x, y] += q;
                    }
                }
                else
                {
                    chessValue[x, y] -= 10 * q;
                    if (guarded)
                    {
                        chessValue[x, y] += 9 * q;
                    }
                }
            }
        }

        var red = 0;
        var black = 0;
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                var piece = position[x, y];
                if (rules.IsRed(piece))
                {
                    red += chessValue[x, y];
                }
                else if (rules.IsBlack(piece))
                {
                    black += chessValue[x, y];
                }
            }
        }

        return side ? red - black : black - red;
    }

    /// <summary>
    /// Fills <see cref="relatePos"/> with the squares the piece on (<paramref name="fromX"/>,
    /// <paramref name="fromY"/>) moves to, captures on, or would reach if an own piece did not stand
    /// there, and returns their number; none for an empty square or an unknown code.
    /// </summary>
    public int GetRelatePos(int[,] position, int fromX, int fromY)
    {
        posCount = 0;
        switch (position[fromX, fromY])
        {
            case 2 or 9:
                AddChariotScans(position, fromX, fromY);
                break;
            case 4 or 11:
                AddCannonScans(position, fromX, fromY);
                break;
            case 3 or 10:
                AddReachableSteps(position, fromX, fromY, HorseSteps);
                break;
            case 6 or 13:
                AddReachableSteps(position, fromX, fromY, ElephantSteps);
                break;
            case 1 or 5:
                AddReachablePalaceSquares(position, fromX, fromY, firstRow: 0);
                break;
            case 8 or 12:
                AddReachablePalaceSquares(position, fromX, fromY, firstRow: 7);
                break;
            case BlackSoldier:
                AddSoldierSquares(fromX, fromY, forward: 1, crossedRiver: fromX >= 5);
                break;
            case RedSoldier:
                AddSoldierSquares(fromX, fromY, forward: -1, crossedRiver: fromX <= 4);
                break;
        }

        return posCount;
    }

    /// <summary>Appends (<paramref name="x"/>, <paramref name="y"/>) to <see cref="relatePos"/>.</summary>
    public void AddPos(int x, int y)
    {
        relatePos[posCount].x = x;
        relatePos[posCount].y = y;
        posCount++;
    }

    /// <summary>
    /// The movement rule of the piece on the source square with the facing-generals test, whatever
    /// stands on the target: a square of an own piece the piece could move to counts as reached.
    /// </summary>
    public bool CanReach(int[,] position, int fromX, int fromY, int toX, int toY) =>
        Rules.IsVaild(position[fromX, fromY], position, fromX, fromY, toX, toY);

    /// <summary>The position bonus of a soldier on (<paramref name="x"/>, <paramref name="y"/>); 0 for any other piece.</summary>
    public int GetBingValue(int x, int y, int[,] position) => position[x, y] switch
    {
        RedSoldier => r_bingValue[x, y],
        BlackSoldier => b_bingValue[x, y],
        _ => 0,
    };

    /// <summary>Each ray adds its empty squares and then the first occupied one.</summary>
    private void AddChariotScans(int[,] position, int fromX, int fromY)
    {
        foreach (var (stepX, stepY) in RayDirections)
        {
            for (int x = fromX + stepX, y = fromY + stepY; IsOnBoard(x, y); x += stepX, y += stepY)
            {
                AddPos(x, y);
                if (position[x, y] != 0)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Each ray adds its empty squares up to the screen, skips the screen and the empty squares past it, and adds the next piece.</summary>
    private void AddCannonScans(int[,] position, int fromX, int fromY)
    {
        foreach (var (stepX, stepY) in RayDirections)
        {
            var pastScreen = false;
            for (int x = fromX + stepX, y = fromY + stepY; IsOnBoard(x, y); x += stepX, y += stepY)
            {
                var occupied = position[x, y] != 0;
                if (!pastScreen)
                {
                    if (occupied)
                    {
                        pastScreen = true;
                    }
                    else
                    {
                        AddPos(x, y);
                    }
                }
                else if (occupied)
                {
                    AddPos(x, y);
                    break;
                }
            }
        }
    }

    private void AddReachableSteps(int[,] position, int fromX, int fromY, (int X, int Y)[] steps)
    {
        foreach (var (stepX, stepY) in steps)
        {
            var (x, y) = (fromX + stepX, fromY + stepY);
            if (IsOnBoard(x, y) && CanReach(position, fromX, fromY, x, y))
            {
                AddPos(x, y);
            }
        }
    }

    private void AddReachablePalaceSquares(int[,] position, int fromX, int fromY, int firstRow)
    {
        for (var x = firstRow; x < firstRow + 3; x++)
        {
            for (var y = 3; y <= 5; y++)
            {
                if (CanReach(position, fromX, fromY, x, y))
                {
                    AddPos(x, y);
                }
            }
        }
    }

    private void AddSoldierSquares(int fromX, int fromY, int forward, bool crossedRiver)
    {
        if (IsOnBoard(fromX + forward, fromY))
        {
            AddPos(fromX + forward, fromY);
        }

        if (crossedRiver)
        {
            if (fromY + 1 < Columns)
            {
                AddPos(fromX, fromY + 1);
            }

            if (fromY - 1 >= 0)
            {
                AddPos(fromX, fromY - 1);
            }
        }
    }

    private static bool IsOnBoard(int x, int y) => x is >= 0 and < Rows && y is >= 0 and < Columns;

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
    /// The game's search for the side to move, fast: the same move and score as the plain
    /// <see cref="SearchPosition"/>, with the fast search's node count. Works on its own copy of
    /// <paramref name="position"/> and may run on any thread; searches of all engines take turns at
    /// the one <see cref="FastSearch.Shared"/>, whose tables are large. Positions the fast
    /// search does not take (<see cref="FastSearch.Accepts"/>) and levels outside 1 to 7 go to a plain
    /// search of its own. Throws <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public SearchOutcome FindMove(int[,] position, bool redToMove, int level, CancellationToken token = default)
    {
        if (level is >= 1 and <= FastSearch.MaxLevel && FastSearch.Accepts(position))
        {
            return FastSearch.Shared.Run(position, redToMove, level, token);
        }

        lock (detachedGate)
        {
            var plain = detached ??= new SearchEngine(null);
            var score = plain.RunPrincipalVariation(position, redToMove, Math.Max(level, 0));
            plain.rootIsRed = false;
            var move = plain.rootMoveRecorded ? plain.bestStep : (ChessReseting.Chess?)null;
            return new SearchOutcome(move is { } m ? (m.from.x, m.from.y, m.to.x, m.to.y) : null, score, plain.NodeCount);
        }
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
    /// it on <see cref="unrealBoard"/>: for black the move <see cref="SearchAGoodMove"/> returns; for red
    /// the same with red at the root. Returns the move (squares only; none when the root
    /// records none), the root's score for the side to move and the nodes searched.
    /// </summary>
    public (ChessReseting.Chess? Move, int Score, long Nodes) SearchPosition(int[,] position, bool redToMove, int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        var score = RunPrincipalVariation(position, redToMove, level);

        // Searches called directly afterwards have black at the root again, as in the game.
        rootIsRed = false;
        return (rootMoveRecorded ? bestStep : null, score, NodeCount);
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
        var over = IsGameOver(unrealBoard, depth);
        if (over != 0)
        {
            return over;
        }

        var side = SideToMove(depth);
        if (depth <= 0)
        {
            return Eveluate(unrealBoard, side);
        }

        var moves = Moves;
        var count = moves.CreatePossibleMove(unrealBoard, depth, side);
        if (count == 0)
        {
            return -WindowBound;
        }

        // The row is read afresh for each move: a deeper ply may have widened the list.
        var first = moves.moveList[depth, 0];
        var captured = MakeMove(first);
        var best = -PrincipalVariation(depth - 1, -beta, -alpha);
        UnMakeMove(first, captured);
        RecordAtRoot(depth, first);

        for (var i = 1; i < count && best < beta; i++)
        {
            alpha = Math.Max(alpha, best);
            var move = moves.moveList[depth, i];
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
        for (var y = 3; y <= 5; y++)
        {
            for (var x = 0; x <= 2; x++)
            {
                blackPresent |= position[x, y] == BlackGeneral;
                redPresent |= position[x + 7, y] == RedGeneral;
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

    /// <summary>Plays <paramref name="move"/> on <see cref="unrealBoard"/> and returns the code that stood on its target.</summary>
    public int MakeMove(ChessReseting.Chess move)
    {
        var captured = unrealBoard[move.to.x, move.to.y];
        unrealBoard[move.to.x, move.to.y] = unrealBoard[move.from.x, move.from.y];
        unrealBoard[move.from.x, move.from.y] = 0;
        return captured;
    }

    /// <summary>Takes <paramref name="move"/> back on <see cref="unrealBoard"/>, putting <paramref name="chessID"/> back on its target.</summary>
    public void UnMakeMove(ChessReseting.Chess move, int chessID)
    {
        unrealBoard[move.from.x, move.from.y] = unrealBoard[move.to.x, move.to.y];
        unrealBoard[move.to.x, move.to.y] = chessID;
    }

    // Alternative searches, over the same board copy, move list and evaluation:

    /// <summary>Plain negamax over the whole tree.</summary>
    public int NegaMax(int depth)
    {
        var over = IsGameOver(unrealBoard, depth);
        if (over != 0)
        {
            return over;
        }

        var side = SideToMove(depth);
        if (depth <= 0)
        {
            return Eveluate(unrealBoard, side);
        }

        var moves = Moves;
        var count = moves.CreatePossibleMove(unrealBoard, depth, side);
        var best = -WindowBound;
        for (var i = 0; i < count; i++)
        {
            var move = moves.moveList[depth, i];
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
        var over = IsGameOver(unrealBoard, depth);
        if (over != 0)
        {
            return over;
        }

        var side = SideToMove(depth);
        if (depth <= 0)
        {
            return Eveluate(unrealBoard, side);
        }

        var moves = Moves;
        var count = moves.CreatePossibleMove(unrealBoard, depth, side);
        var best = -WindowBound;
        for (var i = 0; i < count; i++)
        {
            var move = moves.moveList[depth, i];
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
    /// A search one ply shallower than the level gives a score v; the full-depth search then runs in
    /// the window v ± 50 and again outside it when its score falls there. Works on whatever
    /// <see cref="unrealBoard"/> holds; its result is the <see cref="bestStep"/> the last search leaves.
    /// </summary>
    public void AspirationSearch()
    {
        var level = CurrentLevel;
        searchDepth = level - 1;
        var v = FalphaBeta(level - 1, -WindowBound, WindowBound);
        searchDepth = level;
        var r = FalphaBeta(level, v - AspirationMargin, v + AspirationMargin);
        if (r < v - AspirationMargin)
        {
            FalphaBeta(searchDepth, -WindowBound, v - AspirationMargin);
        }

        if (r > v + AspirationMargin)
        {
            FalphaBeta(searchDepth, v + AspirationMargin, WindowBound);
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
        var over = IsGameOver(unrealBoard, depth);
        if (over != 0)
        {
            return over;
        }

        var side = SideToMove(depth);
        if (depth <= 0)
        {
            return Eveluate(unrealBoard, side);
        }

        var moves = Moves;
        var count = moves.CreatePossibleMove(unrealBoard, depth, side);
        if (orderByHistory)
        {
            MergeSort(moves.moveList, count, depth);
        }

        for (var i = 0; i < count; i++)
        {
            var move = moves.moveList[depth, i];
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
                if (orderByHistory && depth == searchDepth)
                {
                    AddHistoryScore(move, depth);
                }
            }
        }

        return alpha;
    }

    /// <summary>Copies the board, sets the root, and runs <see cref="PrincipalVariation"/> with the full window.</summary>
    private int RunPrincipalVariation(int[,] position, bool redToMove, int level)
    {
        searchDepth = level;
        Array.Copy(position, unrealBoard, unrealBoard.Length);
        rootIsRed = redToMove;
        rootMoveRecorded = false;
        NodeCount = 0;
        return PrincipalVariation(searchDepth, -WindowBound, WindowBound);
    }

    /// <summary>Red is to move at remaining depth <paramref name="depth"/> when an odd number of plies separates it from the root side.</summary>
    private bool SideToMove(int depth) => rootIsRed ^ (((searchDepth - depth) & 1) != 0);

    private void RecordAtRoot(int depth, ChessReseting.Chess move)
    {
        if (depth == searchDepth)
        {
            bestStep = move;
            rootMoveRecorded = true;
        }
    }

    private static SceneObject? FirstChild(SceneObject cell) =>
        cell.Transform.ChildCount > 0 ? cell.Transform.GetChild(0).SceneObject : null;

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
    public void MergeSort(ChessReseting.Chess[,] move, int count, int depth)
    {
        var temp = new ChessReseting.Chess[move.GetLength(0), move.GetLength(1)];
        Sort(move, 0, count - 1, temp, depth);
    }

    /// <summary>Sorts slots <paramref name="startIndex"/> to <paramref name="endIndex"/> (inclusive) of row <paramref name="depth"/>.</summary>
    public void Sort(ChessReseting.Chess[,] move, int startIndex, int endIndex, ChessReseting.Chess[,] temp, int depth)
    {
        if (startIndex < endIndex)
        {
            var mid = (startIndex + endIndex) / 2;
            Sort(move, startIndex, mid, temp, depth);
            Sort(move, mid + 1, endIndex, temp, depth);
            Merge(move, startIndex, mid, endIndex, temp, depth);
        }
    }

    /// <summary>Merges the sorted runs <paramref name="startIndex"/>…<paramref name="mid"/> and <paramref name="mid"/> + 1…<paramref name="endIndex"/>; the left run wins ties.</summary>
    public void Merge(ChessReseting.Chess[,] move, int startIndex, int mid, int endIndex, ChessReseting.Chess[,] temp, int depth)
    {
        var i = startIndex;
        var j = mid + 1;
        var k = 0;
        while (i <= mid && j <= endIndex)
        {
            if (GetHistoryScore(move[depth, i]) >= GetHistoryScore(move[depth, j]))
            {
                temp[depth, k++] = move[depth, i++];
            }
            else
            {
                temp[depth, k++] = move[depth, j++];
            }
        }

        while (i <= mid)
        {
            temp[depth, k++] = move[depth, i++];
        }

        while (j <= endIndex)
        {
            temp[depth, k++] = move[depth, j++];
        }

        for (var n = 0; n <= endIndex - startIndex; n++)
        {
            move[depth, startIndex + n] = temp[depth, n];
        }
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
