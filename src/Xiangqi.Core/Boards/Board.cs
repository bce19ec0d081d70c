namespace Xiangqi.Core.Boards;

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
