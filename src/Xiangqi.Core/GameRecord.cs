using Xiangqi.Core.Notation;

namespace Xiangqi.Core;

/// <summary>
/// The record of one game under the game's own rules: the start position and side, the plain moves
/// made (each with what it captured), the position and side to move they lead to, the result, and the
/// moves taken back that can be made again. The only way to change the position is through
/// <see cref="TryMake"/>, <see cref="Undo"/> and <see cref="Redo"/>, each of which raises its event.
/// </summary>
public sealed class GameRecord
{
    private readonly int[,] start;
    private readonly int[,] board;
    private readonly List<Move> made = [];
    private readonly List<Move> takenBack = [];
    private readonly GameRules rules = new();
    private readonly MoveGeneration generation;

    /// <summary>A record starting from <paramref name="position"/> (copied) with the given side to move.</summary>
    public GameRecord(int[,] position, bool redToMove)
    {
        if (position.GetLength(0) != Board.Rows || position.GetLength(1) != Board.Columns)
        {
            throw new ArgumentException($"a position has {Board.Rows} rows and {Board.Columns} columns", nameof(position));
        }

        generation = new MoveGeneration(rules);
        start = (int[,])position.Clone();
        board = (int[,])position.Clone();
        StartRedToMove = redToMove;
        RedToMove = redToMove;
        Result = GameRules.ResultOf(board);
    }

    /// <summary>A record of a new game from the starting position, red to move.</summary>
    public GameRecord()
        : this(Board.Start(), redToMove: true)
    {
    }

    /// <summary>Raised after a move is made, by <see cref="TryMake"/> or <see cref="Redo"/>.</summary>
    public event Action<Move>? MoveMade;

    /// <summary>Raised after a move is taken back by <see cref="Undo"/>.</summary>
    public event Action<Move>? MoveTakenBack;

    /// <summary>Raised after the move that ends the game, once the <see cref="MoveMade"/> handlers have run.</summary>
    public event Action<GameResult>? GameEnded;

    /// <summary>A record starting from a FEN position; a malformed text throws a <see cref="FormatException"/>.</summary>
    public static GameRecord FromFen(string fen)
    {
        var position = Fen.Parse(fen);
        return new GameRecord(position.Board, position.RedToMove);
    }

    public bool StartRedToMove { get; }

    public bool RedToMove { get; private set; }

    public GameResult Result { get; private set; }

    public bool IsOver => Result != GameResult.None;

    /// <summary>The moves made since the start, oldest first.</summary>
    public IReadOnlyList<Move> Moves => made;

    /// <summary>Whether the side to move has its general attacked: a warning only, the game's rules allow the move that leaves it so.</summary>
    public bool InCheck => !IsOver && rules.IsInCheck(board, RedToMove);

    public bool CanUndo => made.Count > 0;

    public bool CanRedo => takenBack.Count > 0;

    /// <summary>The code on one cell of the current position.</summary>
    public int this[int row, int column] => board[row, column];

    /// <summary>A copy of the start position.</summary>
    public int[,] StartPosition() => (int[,])start.Clone();

    /// <summary>A copy of the current position, for a search or a view to keep.</summary>
    public int[,] Position() => (int[,])board.Clone();

    /// <summary>The moves the side to move may make now, in generation order; none once the game is over.</summary>
    public IReadOnlyList<Move> LegalMoves() => IsOver ? [] : generation.MovesOf(board, RedToMove);

    /// <summary>
    /// Makes the move from (fromX, fromY) to (toX, toY) when it is one of <see cref="LegalMoves"/>, and
    /// returns it with what it captured; false, and nothing changes, otherwise. A new move forgets the
    /// moves that could have been made again.
    /// </summary>
    public bool TryMake(int fromX, int fromY, int toX, int toY, out Move move)
    {
        move = default;
        if (IsOver || !Board.IsOnBoard(fromX, fromY) || !Board.IsOnBoard(toX, toY))
        {
            return false;
        }

        var code = board[fromX, fromY];
        if (!(RedToMove ? Pieces.IsRed(code) : Pieces.IsBlack(code)))
        {
            return false;
        }

        var wanted = Move.On(board, fromX, fromY, toX, toY);
        if (!LegalMoves().Contains(wanted))
        {
            return false;
        }

        takenBack.Clear();
        move = wanted;
        Apply(wanted);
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
        board[move.FromX, move.FromY] = move.Piece;
        board[move.ToX, move.ToY] = move.Captured;
        RedToMove = !RedToMove;
        Result = GameRules.ResultOf(board);
        takenBack.Add(move);
        MoveTakenBack?.Invoke(move);
        return move;
    }

    /// <summary>Makes the move last taken back again and returns it; none when there is none.</summary>
    public Move? Redo()
    {
        if (takenBack.Count == 0)
        {
            return null;
        }

        var move = takenBack[^1];
        takenBack.RemoveAt(takenBack.Count - 1);
        Apply(move);
        return move;
    }

    private void Apply(Move move)
    {
        board[move.ToX, move.ToY] = move.Piece;
        board[move.FromX, move.FromY] = Pieces.Empty;
        made.Add(move);
        RedToMove = !RedToMove;
        Result = GameRules.ResultOf(board);
        MoveMade?.Invoke(move);
        if (IsOver)
        {
            GameEnded?.Invoke(Result);
        }
    }
}
