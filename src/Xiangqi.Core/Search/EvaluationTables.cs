namespace Xiangqi.Core.Search;

/// <summary>The fixed numbers of the evaluation, read by the plain and the fast one alike.</summary>
public static class EvaluationTables
{
    /// <summary>The evaluation of a position in which the side to move can take the enemy general.</summary>
    public const int GeneralInReachScore = 18888;

    /// <summary>Material by piece code.</summary>
    public static readonly int[] BaseValues = [0, 10000, 900, 400, 450, 200, 200, 100, 10000, 900, 400, 450, 200, 200, 100];

    /// <summary>Value of one unit of mobility by piece code.</summary>
    public static readonly int[] FlexValues = [0, 0, 6, 12, 6, 1, 1, 1, 0, 6, 12, 6, 1, 1, 1];

    /// <summary>The red soldier's bonus by row; rows 5 to 9, its own half, are all zero.</summary>
    public static readonly int[,] RedSoldierBonus =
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
}
