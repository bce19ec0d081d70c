namespace Xiangqi.Core;

/// <summary>
/// A 64-bit Zobrist key of a position and its side to move: one fixed random number per piece code
/// and cell, xor-ed over the pieces, and one more when red is to move. A move changes it in constant
/// time (<see cref="After"/>). Two positions with the same key are taken to be the same position; with
/// 64 bits a collision within one game is far less likely than a fault in the machine.
/// </summary>
public static class PositionKey
{
    private const int Cells = Board.Rows * Board.Columns;

    private static readonly ulong[] Keys = MakeKeys();

    private static ulong RedToMoveKey => Keys[0];

    /// <summary>The key of <paramref name="position"/> with <paramref name="redToMove"/> telling the side to move.</summary>
    public static ulong Of(int[,] position, bool redToMove)
    {
        var key = redToMove ? RedToMoveKey : 0UL;
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                var code = position[x, y];
                if (Pieces.IsPiece(code))
                {
                    key ^= PieceKey(code, x, y);
                }
            }
        }

        return key;
    }

    /// <summary>The key after <paramref name="move"/> (with its piece and capture) is made in the position of <paramref name="key"/>.</summary>
    public static ulong After(ulong key, Move move)
    {
        key ^= RedToMoveKey ^ PieceKey(move.Piece, move.FromX, move.FromY) ^ PieceKey(move.Piece, move.ToX, move.ToY);
        return move.IsCapture ? key ^ PieceKey(move.Captured, move.ToX, move.ToY) : key;
    }

    private static ulong PieceKey(int code, int x, int y) =>
        Pieces.IsPiece(code) ? Keys[1 + (((code - 1) * Cells) + (x * Board.Columns) + y)] : 0UL;

    private static ulong[] MakeKeys()
    {
        // A fixed seed, so that keys are the same in every run.
        var keys = new ulong[1 + (Pieces.RedSoldier * Cells)];
        var state = 0x2545F4914F6CDD1DUL;
        for (var i = 0; i < keys.Length; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            keys[i] = z ^ (z >> 31);
        }

        return keys;
    }
}
