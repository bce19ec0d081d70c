using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Search;

/// <summary>The evaluation's tables laid out on the mailbox cells of <see cref="Boards.SearchBoard"/>.</summary>
internal static class EvaluationCells
{
    public static readonly int[] BaseValue = EvaluationTables.BaseValues;

    public static readonly int[] FlexValue = EvaluationTables.FlexValues;

    /// <summary>A soldier's position bonus by code (7 and 14) and cell.</summary>
    public static readonly int[][] SoldierBonus = new int[15][];

    static EvaluationCells()
    {
        for (var i = 0; i < 15; i++)
        {
            SoldierBonus[i] = new int[Cells];
        }

        for (var y = 0; y < Columns; y++)
        {
            for (var x = 0; x < Rows; x++)
            {
                var cell = Cell(x, y);
                SoldierBonus[RedSoldier][cell] = EvaluationTables.RedSoldierBonus[x, y];
                SoldierBonus[BlackSoldier][cell] = EvaluationTables.RedSoldierBonus[Rows - 1 - x, y];
            }
        }
    }
}
