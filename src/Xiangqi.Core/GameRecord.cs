using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core;

/// <summary>
/// The record of one game under one rule set (the game's own by default): the start position and side,
/// the plain moves made (each with what it captured), the position and side to move they lead to, the
/// key of every position passed (for repetitions) and the status with its reason. The rule set says
/// which moves are legal and how the game stands; it stays the same for the whole game. The only way to
/// change the position is through <see cref="TryMake"/> (or <see cref="Make"/>) and <see cref="Undo"/>,
/// each of which raises its event.
/// </summary>
public sealed class GameRecord
{
    private readonly int[,] start;
    private readonly int[,] board;
    private readonly List<Move> made = [];
    private readonly List<ulong> keys = [];

    /// <summary>
    /// A record starting from <paramref name="position"/> (copied) with the given side to move, under
    /// <paramref name="rules"/> (classic when none), <paramref name="startHalfMoveClock"/> moves of either
    /// side having been made since the last capture before the start (they count toward the sixty moves).
    /// </summary>
    public GameRecord(int[,] position, bool redToMove, RuleSet? rules = null, int startHalfMoveClock = 0)
    {
        if (position.GetLength(0) != Board.Rows || position.GetLength(1) != Board.Columns)
        {
            throw new ArgumentException($"a position has {Board.Rows} rows and {Board.Columns} columns", nameof(position));
        }

        if (startHalfMoveClock is < 0 or > Fen.MaxHalfMoveClock)
        {
            throw new ArgumentOutOfRangeException(nameof(startHalfMoveClock), startHalfMoveClock, $"a half-move clock is from 0 to {Fen.MaxHalfMoveClock}");
        }

        Rules = rules ?? RuleSet.Classic;
        StartHalfMoveClock = startHalfMoveClock;
        start = (int[,])position.Clone();
        board = (int[,])position.Clone();
        StartRedToMove = redToMove;
        RedToMove = redToMove;
        keys.Add(PositionKey.Of(board, redToMove));
        Status = Judge();
    }

    /// <summary>A record of a new game from the starting position, red to move, under <paramref name="rules"/> (classic when none).</summary>
    public GameRecord(RuleSet? rules = null)
        : this(Board.Start(), redToMove: true, rules)
    {
    }

    /// <summary>Raised after a move is made, by <see cref="TryMake"/> or <see cref="Make"/>.</summary>
    public event Action<Move>? MoveMade;

    /// <summary>Raised after a move is taken back by <see cref="Undo"/>.</summary>
    public event Action<Move>? MoveTakenBack;

    /// <summary>Raised after the move that ends the game, once the <see cref="MoveMade"/> handlers have run.</summary>
    public event Action<GameResult>? GameEnded;

    /// <summary>A record starting from a FEN position; a malformed text throws a <see cref="FormatException"/>.</summary>
    public static GameRecord FromFen(string fen, RuleSet? rules = null)
    {
        var position = Fen.Parse(fen);
        return new GameRecord(position.Board, position.RedToMove, rules, position.HalfMoveClock);
    }

    /// <summary>
    /// A record starting from a FEN position a game can be played from (see <see cref="PositionCheck"/>);
    /// a malformed text or a position no game is played from throws a <see cref="FormatException"/> saying why.
    /// </summary>
    public static GameRecord FromPlayableFen(string fen, RuleSet? rules = null)
    {
        var position = PositionCheck.ReadFen(fen);
        return new GameRecord(position.Board, position.RedToMove, rules, position.HalfMoveClock);
    }

    /// <summary>
    /// Plays the ICCS moves <paramref name="iccsMoves"/> in order on the record; stops at the first
    /// that is malformed or not legal in its position and returns its index, or −1 when all were made.
    /// </summary>
    public int TryPlay(IEnumerable<string> iccsMoves)
    {
        var index = 0;
        foreach (var text in iccsMoves)
        {
            if (!Iccs.TryParse(text, out var m) || !TryMake(m.FromX, m.FromY, m.ToX, m.ToY, out _))
            {
                return index;
            }

            index++;
        }

        return -1;
    }

    /// <summary>The rules of this game.</summary>
    public RuleSet Rules { get; }

    /// <summary>How the game stands, with the reason: going on (in check or not), or over and why.</summary>
    public GameStatus Status { get; private set; }

    /// <summary>The key of the start position and of the position after each move, oldest first.</summary>
    public IReadOnlyList<ulong> PositionKeys => keys;

    public bool StartRedToMove { get; }

    /// <summary>The moves of either side since the last capture before the start, as the start's FEN gave them.</summary>
    public int StartHalfMoveClock { get; }

    /// <summary>The moves of either side since the last capture, those before the start included.</summary>
    public int HalfMoveClock => HalfMoveClockAfter(made.Count);

    /// <summary>The half-move clock of the position after the first <paramref name="plies"/> moves (0 the start).</summary>
    public int HalfMoveClockAfter(int plies)
    {
        var quiet = 0;
        for (var i = Math.Min(plies, made.Count) - 1; i >= 0; i--)
        {
            if (made[i].IsCapture)
            {
                return quiet;
            }

            quiet++;
        }

        return StartHalfMoveClock + quiet;
    }

    public bool RedToMove { get; private set; }

    public GameResult Result => Status.Result;

    public bool IsOver => Result != GameResult.None;

    /// <summary>The moves made since the start, oldest first.</summary>
    public IReadOnlyList<Move> Moves => made;

    /// <summary>Whether the side to move has its general attacked while the game goes on (under the game's own rules a warning only).</summary>
    public bool InCheck => Status.Reason == StatusReason.Check;

    public bool CanUndo => made.Count > 0;

    /// <summary>The code on one cell of the current position.</summary>
    public int this[int row, int column] => board[row, column];

    /// <summary>A copy of the start position.</summary>
    public int[,] StartPosition() => (int[,])start.Clone();

    /// <summary>A copy of the current position, for a search or a view to keep.</summary>
    public int[,] Position() => (int[,])board.Clone();

    /// <summary>The moves the side to move may make now, in generation order; none once the game is over.</summary>
    public IReadOnlyList<Move> LegalMoves() => IsOver ? [] : Rules.LegalMoves(board, RedToMove);

    /// <summary>
    /// Makes the move from (fromX, fromY) to (toX, toY) when it is one of <see cref="LegalMoves"/>, and
    /// returns it with what it captured; false, and nothing changes, otherwise.
    /// </summary>
    public bool TryMake(int fromX, int fromY, int toX, int toY, out Move move)
    {
        move = default;
        if (!IsLegal(fromX, fromY, toX, toY))
        {
            return false;
        }

        move = Move.On(board, fromX, fromY, toX, toY);
        Apply(move);
        return true;
    }

    /// <summary>Whether the move from (fromX, fromY) to (toX, toY) is one of <see cref="LegalMoves"/>: what <see cref="TryMake"/> would make.</summary>
    public bool IsLegal(int fromX, int fromY, int toX, int toY)
    {
        if (IsOver || !Board.IsOnBoard(fromX, fromY) || !Board.IsOnBoard(toX, toY))
        {
            return false;
        }

        var code = board[fromX, fromY];
        return (RedToMove ? Pieces.IsRed(code) : Pieces.IsBlack(code))
            && LegalMoves().Contains(Move.On(board, fromX, fromY, toX, toY));
    }

    /// <summary>
    /// Ends a game going on outside its rules: a side gave up (<see cref="StatusReason.Resignation"/>, the
    /// other side wins), the sides agreed a draw (<see cref="StatusReason.DrawAgreed"/>), or a side's time
    /// ran out (<see cref="StatusReason.TimeForfeit"/>, the other side wins); <see cref="GameEnded"/> is raised.
    /// False, and nothing changes, when the game is over already or <paramref name="end"/> is none of these.
    /// An undo takes the end back with the move, as for an end by the rules.
    /// </summary>
    public bool Conclude(GameStatus end)
    {
        var fitting = end.Reason switch
        {
            StatusReason.Resignation or StatusReason.TimeForfeit => end.Result is GameResult.RedWon or GameResult.BlackWon,
            StatusReason.DrawAgreed => end.Result == GameResult.Draw,
            _ => false,
        };
        if (IsOver || !fitting)
        {
            return false;
        }

        Status = end;
        GameEnded?.Invoke(Result);
        return true;
    }

    /// <summary>Makes <paramref name="move"/>'s squares as <see cref="TryMake"/> does; throws when they are not a legal move now.</summary>
    public Move Make(Move move) =>
        TryMake(move.FromX, move.FromY, move.ToX, move.ToY, out var done)
            ? done
            : throw new InvalidOperationException($"{move} is not a legal move in this position");

    /// <summary>Takes the last move back and returns it; none when no move was made.</summary>
    public Move? Undo()
    {
        if (made.Count == 0)
        {
            return null;
        }

        var move = made[^1];
        made.RemoveAt(made.Count - 1);
        move.TakeBackOn(board);
        RedToMove = !RedToMove;
        keys.RemoveAt(keys.Count - 1);
        Status = Judge();
        MoveTakenBack?.Invoke(move);
        return move;
    }

    private void Apply(Move move)
    {
        move.PlayOn(board);
        made.Add(move);
        RedToMove = !RedToMove;
        keys.Add(PositionKey.After(keys[^1], move));
        Status = Judge();
        MoveMade?.Invoke(move);
        if (IsOver)
        {
            GameEnded?.Invoke(Result);
        }
    }

    private GameStatus Judge() => Rules.Judge(board, RedToMove, made, keys, StartHalfMoveClock);
}
