namespace Xiangqi.Core;

/// <summary>
/// The piece codes of a board cell, the one vocabulary of every part of the game: 0 is an empty cell,
/// 1 to 7 are black's general, chariot, horse, cannon, advisor, elephant and soldier, 8 to 14 red's in
/// the same order (a red code is the black one plus 7).
/// </summary>
public static class Pieces
{
    public const int Empty = 0;
    public const int BlackGeneral = 1;
    public const int BlackChariot = 2;
    public const int BlackHorse = 3;
    public const int BlackCannon = 4;
    public const int BlackAdvisor = 5;
    public const int BlackElephant = 6;
    public const int BlackSoldier = 7;
    public const int RedGeneral = 8;
    public const int RedChariot = 9;
    public const int RedHorse = 10;
    public const int RedCannon = 11;
    public const int RedAdvisor = 12;
    public const int RedElephant = 13;
    public const int RedSoldier = 14;

    /// <summary>What a red code is above the black code of the same kind.</summary>
    public const int RedOffset = 7;

    public static bool IsBlack(int code) => code is >= BlackGeneral and <= BlackSoldier;

    public static bool IsRed(int code) => code is >= RedGeneral and <= RedSoldier;

    public static bool IsPiece(int code) => code is >= BlackGeneral and <= RedSoldier;

    /// <summary>True when both codes are black pieces or both are red pieces; an empty cell has no side.</summary>
    public static bool IsSameSide(int a, int b) => IsBlack(a) ? IsBlack(b) : IsRed(a) && IsRed(b);

    /// <summary>The general of one side (<paramref name="red"/> true = red).</summary>
    public static int General(bool red) => red ? RedGeneral : BlackGeneral;
}

/// <summary>
/// The board: a table of piece codes indexed [row, column], 10 rows and 9 columns. Row 0 is black's
/// back rank, row 9 red's; column 0 is on red's left. Black's palace is rows 0 to 2, red's rows 7 to 9,
/// both columns 3 to 5; black's half is rows 0 to 4.
/// </summary>
public static class Board
{
    public const int Rows = 10;
    public const int Columns = 9;

    public const int BlackPalaceFirstRow = 0;
    public const int RedPalaceFirstRow = 7;
    public const int PalaceFirstColumn = 3;
    public const int PalaceLastColumn = 5;

    public static bool IsOnBoard(int row, int column) => row is >= 0 and < Rows && column is >= 0 and < Columns;

    /// <summary>A new board in the starting position.</summary>
    public static int[,] Start()
    {
        var board = new int[Rows, Columns];
        int[] backRank = [Pieces.BlackChariot, Pieces.BlackHorse, Pieces.BlackElephant, Pieces.BlackAdvisor, Pieces.BlackGeneral,
            Pieces.BlackAdvisor, Pieces.BlackElephant, Pieces.BlackHorse, Pieces.BlackChariot];
        for (var column = 0; column < Columns; column++)
        {
            board[0, column] = backRank[column];
            board[9, column] = backRank[column] + Pieces.RedOffset;
        }

        foreach (var column in (int[])[1, 7])
        {
            board[2, column] = Pieces.BlackCannon;
            board[7, column] = Pieces.RedCannon;
        }

        for (var column = 0; column < Columns; column += 2)
        {
            board[3, column] = Pieces.BlackSoldier;
            board[6, column] = Pieces.RedSoldier;
        }

        return board;
    }
}
