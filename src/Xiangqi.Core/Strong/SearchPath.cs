using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Strong;

/// <summary>
/// One thread's position in the strong search and the way to it: the board, the side to move, the
/// evaluation's running sums, and per position since the game's start its key, whether the side to
/// move stands in check, the plies since the last capture and the move that led to it. The game's
/// own moves come first, so repetitions are found across the game and the search alike.
/// </summary>
internal sealed class SearchPath
{
    private const int MaxChaseVerdicts = 1 << 16;

    private static readonly ulong RedToMoveKey = RandomKeys.Make(1, seed: 0xD1B54A32D192ED03UL)[0];

    private readonly StrongEvaluation evaluation;
    private ulong[] keys = [];
    private bool[] checks = [];
    private int[] quietPlies = [];
    private int[] movesMade = [];

    /// <summary>The verdicts on the cycles met so far, by <see cref="ChaseScore"/>'s key; cleared when full.</summary>
    private readonly Dictionary<ulong, sbyte> chaseVerdicts = [];

    public SearchPath(StrongEvaluation evaluation) => this.evaluation = evaluation;

    public SearchBoard Board { get; } = new();

    public bool RedToMove { get; private set; }

    /// <summary>The index of the current position in the path; the root's is <see cref="RootIndex"/>.</summary>
    public int Index { get; private set; }

    public int RootIndex { get; private set; }

    public int Middle { get; private set; }

    public int End { get; private set; }

    public int Phase { get; private set; }

    public ulong Key => keys[Index];

    public int QuietPlies => quietPlies[Index];

    /// <summary>The move that led to the current position, 0 at the game's start or after a null move.</summary>
    public int LastMove => movesMade[Index];

    /// <summary>Whether the side to move stands in check, as set when the position was reached.</summary>
    public bool InCheck
    {
        get => checks[Index];
        set => checks[Index] = value;
    }

    /// <summary>
    /// Loads the game's start, <paramref name="startHalfMoveClock"/> moves after the last capture, and replays
    /// its moves (each legal, from the search's generator) up to the root.
    /// </summary>
    public void Load(int[,] start, bool redToMove, IReadOnlyList<Move> moves, int startHalfMoveClock = 0)
    {
        var room = moves.Count + StrongSearchConstants.MaxPly + 8;
        if (keys.Length < room)
        {
            keys = new ulong[room];
            checks = new bool[room];
            quietPlies = new int[room];
            movesMade = new int[room];
        }

        Board.Load(start);
        RedToMove = redToMove;
        Index = 0;
        (Middle, End, Phase) = evaluation.Totals(Board);
        keys[0] = KeyOf(Board, RedToMove);
        quietPlies[0] = startHalfMoveClock;
        movesMade[0] = 0;
        checks[0] = GeneralSafety.IsInCheck(Board, RedToMove);
        foreach (var move in moves)
        {
            Make(MoveGenerator.Encode(Cell(move.FromX, move.FromY), Cell(move.ToX, move.ToY)));
            InCheck = GeneralSafety.IsInCheck(Board, RedToMove);
        }

        RootIndex = Index;
    }

    /// <summary>Plays the move and returns what it captured; <see cref="InCheck"/> is the caller's to set.</summary>
    public int Make(int move)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        var piece = Board.cells[from];
        var captured = Board.Make(from, to);
        Middle += evaluation.Middle[piece][to] - evaluation.Middle[piece][from];
        End += evaluation.End[piece][to] - evaluation.End[piece][from];
        if (captured != 0)
        {
            Middle -= evaluation.Middle[captured][to];
            End -= evaluation.End[captured][to];
            Phase -= StrongEvaluation.Phase(captured);
        }

        RedToMove = !RedToMove;
        Index++;
        keys[Index] = KeyOf(Board, RedToMove);
        quietPlies[Index] = captured != 0 ? 0 : quietPlies[Index - 1] + 1;
        movesMade[Index] = move;
        return captured;
    }

    public void Unmake(int move, int captured)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        Board.Unmake(from, to, captured);
        var piece = Board.cells[from];
        Middle -= evaluation.Middle[piece][to] - evaluation.Middle[piece][from];
        End -= evaluation.End[piece][to] - evaluation.End[piece][from];
        if (captured != 0)
        {
            Middle += evaluation.Middle[captured][to];
            End += evaluation.End[captured][to];
            Phase += StrongEvaluation.Phase(captured);
        }

        RedToMove = !RedToMove;
        Index--;
    }

    /// <summary>Passes the move (null-move pruning). A repetition is never looked for across a pass.</summary>
    public void MakeNull()
    {
        RedToMove = !RedToMove;
        Index++;
        keys[Index] = KeyOf(Board, RedToMove);
        quietPlies[Index] = 0;
        movesMade[Index] = 0;
        checks[Index] = false;
    }

    public void UnmakeNull()
    {
        RedToMove = !RedToMove;
        Index--;
    }

    public int Evaluate() => evaluation.Evaluate(Board, RedToMove, Middle, End, Phase);

    /// <summary>
    /// When the current position stood before since the last capture (with the same side to move), the
    /// score the standard rules give the side to move: the side that gave check with every one of its
    /// moves of the cycle, while the other did not, loses (scored <paramref name="perpetualWin"/> to the
    /// winner); when neither did, the side that chased the same piece with every one of its moves, while
    /// the other did not, loses (<see cref="ChaseScore"/>); else the repetition is a draw. Null when the
    /// position is new.
    /// </summary>
    public int? Repetition(int perpetualWin)
    {
        // The clock may count moves before the game's start, which the path does not hold.
        var earliest = Math.Max(0, Index - quietPlies[Index]);
        for (var i = Index - 4; i >= earliest; i -= 2)
        {
            if (keys[i] != keys[Index])
            {
                continue;
            }

            bool moverChecks = true, otherChecks = true;
            for (var k = Index; k > i; k -= 2)
            {
                moverChecks &= checks[k];
            }

            for (var k = Index - 1; k > i; k -= 2)
            {
                otherChecks &= checks[k];
            }

            if (moverChecks != otherChecks)
            {
                return moverChecks ? perpetualWin : -perpetualWin;
            }

            return moverChecks ? 0 : ChaseScore(i, perpetualWin);
        }

        return null;
    }

    /// <summary>
    /// The score to the side to move of the cycle from position <paramref name="first"/> to now, judged for
    /// perpetual chase as the game record judges it. A cycle's verdict depends only on its positions, so it
    /// is kept by their keys: a search meets the same few cycles again and again.
    /// </summary>
    private int ChaseScore(int first, int perpetualWin)
    {
        var cycle = (ulong)(Index - first);
        for (var k = first + 1; k <= Index; k++)
        {
            cycle = (cycle * 0x9E3779B97F4A7C15UL) ^ keys[k];
        }

        if (!chaseVerdicts.TryGetValue(cycle, out var redLoses))
        {
            if (chaseVerdicts.Count >= MaxChaseVerdicts)
            {
                chaseVerdicts.Clear();
            }

            redLoses = JudgeChase(first);
            chaseVerdicts[cycle] = redLoses;
        }

        return redLoses == 0 ? 0 : (redLoses > 0) == RedToMove ? -perpetualWin : perpetualWin;
    }

    /// <summary>1 when red loses the cycle from position <paramref name="first"/> to now by perpetual chase, −1 when black does, else 0.</summary>
    private sbyte JudgeChase(int first)
    {
        var board = Board.ToArray();
        var cycle = new Move[Index - first];
        for (var k = Index; k > first; k--)
        {
            // No move of a cycle captures: the clock of quiet moves bounds it.
            var (from, to) = (MoveGenerator.From(movesMade[k]), MoveGenerator.To(movesMade[k]));
            var move = new Move(RowOf[from], ColumnOf[from], RowOf[to], ColumnOf[to], board[RowOf[to], ColumnOf[to]], Pieces.Empty);
            move.TakeBackOn(board);
            cycle[k - first - 1] = move;
        }

        var status = RuleSets.Repetition.JudgeCycle(RuleSet.Standard, board, cycle, 0);
        return status.Result switch
        {
            GameResult.BlackWon => 1,
            GameResult.RedWon => -1,
            _ => 0,
        };
    }

    private static ulong KeyOf(SearchBoard board, bool redToMove) => board.hash ^ (redToMove ? RedToMoveKey : 0UL);
}
