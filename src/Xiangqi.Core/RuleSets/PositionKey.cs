using Xiangqi.Core.Boards;

namespace Xiangqi.Core.RuleSets;

/// <summary>
/// A 64-bit Zobrist key of a position and its side to move: one fixed random number per piece code
/// and cell, xor-ed over the pieces, and one more when red is to move. A move changes it in constant
/// time (<see cref="After"/>). The numbers are fixed (<see cref="RandomKeys"/>), so a key is the same in every run. Two positions with the same key are taken to be the same position; with
/// 64 bits a collision within one game is far less likely than a fault in the machine.
/// </summary>
public static class PositionKey
{
    private const int Cells = Board.Rows * Board.Columns;

    private static readonly ulong[] Keys = RandomKeys.Make(1 + (Pieces.RedSoldier * Cells), seed: 0x2545F4914F6CDD1DUL);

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
}
