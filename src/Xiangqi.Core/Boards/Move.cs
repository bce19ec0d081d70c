namespace Xiangqi.Core.Boards;

/// <summary>
/// One move as a plain value: the origin (<see cref="FromX"/> row, <see cref="FromY"/> column), the
/// destination, the code of the moving piece and the code that stood on the destination (0 for none).
/// </summary>
public readonly record struct Move(int FromX, int FromY, int ToX, int ToY, int Piece, int Captured)
{
    /// <summary>The move of whatever stands on the origin of <paramref name="board"/>, onto whatever stands on the destination.</summary>
    public static Move On(int[,] board, int fromX, int fromY, int toX, int toY) =>
        new(fromX, fromY, toX, toY, board[fromX, fromY], board[toX, toY]);

    public bool IsCapture => Captured != Pieces.Empty;

    /// <summary>Plays the move on <paramref name="board"/>: its piece onto the destination, the origin emptied.</summary>
    public void PlayOn(int[,] board)
    {
        board[ToX, ToY] = Piece;
        board[FromX, FromY] = Pieces.Empty;
    }

    /// <summary>Takes the move back on <paramref name="board"/>: its piece onto the origin, what it captured onto the destination.</summary>
    public void TakeBackOn(int[,] board)
    {
        board[FromX, FromY] = Piece;
        board[ToX, ToY] = Captured;
    }

    /// <summary>True when both moves go between the same two cells, whatever pieces they carry.</summary>
    public bool SameSquares(Move other) =>
        FromX == other.FromX && FromY == other.FromY && ToX == other.ToX && ToY == other.ToY;

    /// <summary>The move in ICCS, such as "b2e2".</summary>
    public override string ToString() => Iccs.Format(FromX, FromY, ToX, ToY);
}
