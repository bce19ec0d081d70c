using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Search;

/// <summary>
/// The evaluation as plainly written, the reference of the fast <see cref="Evaluator"/>: per piece its
/// material, its mobility, a soldier's position bonus, and penalties and bonuses for being attacked or
/// guarded. Its tables are fields so that they can be read after an evaluation; one instance is not for
/// two threads at once.
/// </summary>
public sealed class PlainEvaluation
{
    private static readonly (int X, int Y)[] RayDirections = [(0, 1), (0, -1), (1, 0), (-1, 0)];

    private static readonly (int X, int Y)[] HorseSteps =
        [(2, 1), (-2, 1), (2, -1), (-2, -1), (1, 2), (-1, 2), (1, -2), (-1, -2)];

    private static readonly (int X, int Y)[] ElephantSteps = [(2, 2), (-2, 2), (2, -2), (-2, -2)];

    private readonly GameRules rules = new();

    public PlainEvaluation()
    {
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                BlackSoldierBonus[x, y] = RedSoldierBonus[Board.Rows - 1 - x, y];
            }
        }
    }

    /// <summary>Material value by piece code.</summary>
    public int[] BaseValue { get; } = (int[])EvaluationTables.BaseValues.Clone();

    /// <summary>Value of one unit of mobility by piece code.</summary>
    public int[] FlexValue { get; } = (int[])EvaluationTables.FlexValues.Clone();

    /// <summary>Position bonus of a red soldier; non-zero only across the river.</summary>
    public int[,] RedSoldierBonus { get; } = (int[,])EvaluationTables.RedSoldierBonus.Clone();

    /// <summary>Position bonus of a black soldier, the mirror image of <see cref="RedSoldierBonus"/> across the river.</summary>
    public int[,] BlackSoldierBonus { get; } = new int[Board.Rows, Board.Columns];

    /// <summary>Per square, after an evaluation: the attack tally of the piece standing there.</summary>
    public int[,] Attacks { get; } = new int[Board.Rows, Board.Columns];

    /// <summary>Per square, after an evaluation: how many own pieces guard the piece standing there.</summary>
    public int[,] Guards { get; } = new int[Board.Rows, Board.Columns];

    /// <summary>Per square, after an evaluation: the mobility count of the piece standing there.</summary>
    public int[,] Mobility { get; } = new int[Board.Rows, Board.Columns];

    /// <summary>Per square, after an evaluation: the value of the piece standing there.</summary>
    public int[,] PieceValues { get; } = new int[Board.Rows, Board.Columns];

    /// <summary>The related squares of one piece, filled by <see cref="ListRelatedSquares"/>.</summary>
    public (int X, int Y)[] RelatedSquares { get; } = new (int, int)[30];

    /// <summary>Valid entries of <see cref="RelatedSquares"/>.</summary>
    public int RelatedCount { get; private set; }

    /// <summary>
    /// The score of <paramref name="position"/> for the side to move (<paramref name="red"/> true = red);
    /// 18888 at once when the mover's piece reaches the enemy general.
    /// </summary>
    public int Evaluate(int[,] position, bool red)
    {
        Array.Clear(PieceValues);
        Array.Clear(Attacks);
        Array.Clear(Guards);
        Array.Clear(Mobility);
        var moverGeneral = Pieces.General(red);
        var opponentGeneral = Pieces.General(!red);

        // Who relates to whom: empty squares a piece reaches, own pieces it guards, enemies it attacks.
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                var piece = position[x, y];
                if (piece == Pieces.Empty)
                {
                    continue;
                }

                var count = ListRelatedSquares(position, x, y);
                for (var i = 0; i < count; i++)
                {
                    var (tx, ty) = RelatedSquares[i];
                    var target = position[tx, ty];
                    if (target == Pieces.Empty)
                    {
                        Mobility[x, y]++;
                    }
                    else if (Pieces.IsSameSide(piece, target))
                    {
                        Guards[tx, ty]++;
                    }
                    else
                    {
                        Attacks[tx, ty]++;
                        Mobility[x, y]++;
                        if (target == opponentGeneral)
                        {
                            return EvaluationTables.GeneralInReachScore;
                        }

                        if (target != moverGeneral)
                        {
                            Attacks[tx, ty] += ((BaseValue[target] - BaseValue[piece]) / 10 + 30) / 10;
                        }
                    }
                }
            }
        }

        // Mobility and the soldiers' position bonus.
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                var piece = position[x, y];
                if (piece != Pieces.Empty)
                {
                    PieceValues[x, y] = 1 + FlexValue[piece] * Mobility[x, y] + SoldierBonus(x, y, position);
                }
            }
        }

        AddMaterialAndThreats(position, red, moverGeneral);
        return Balance(position, red);
    }

    /// <summary>
    /// Fills <see cref="RelatedSquares"/> with the squares the piece on (<paramref name="fromX"/>,
    /// <paramref name="fromY"/>) moves to, captures on, or would reach if an own piece did not stand
    /// there, and returns their number; none for an empty square or an unknown code.
    /// </summary>
    public int ListRelatedSquares(int[,] position, int fromX, int fromY)
    {
        RelatedCount = 0;
        switch (position[fromX, fromY])
        {
            case Pieces.BlackChariot or Pieces.RedChariot:
                AddChariotScans(position, fromX, fromY);
                break;
            case Pieces.BlackCannon or Pieces.RedCannon:
                AddCannonScans(position, fromX, fromY);
                break;
            case Pieces.BlackHorse or Pieces.RedHorse:
                AddReachableSteps(position, fromX, fromY, HorseSteps);
                break;
            case Pieces.BlackElephant or Pieces.RedElephant:
                AddReachableSteps(position, fromX, fromY, ElephantSteps);
                break;
            case Pieces.BlackGeneral or Pieces.BlackAdvisor:
                AddReachablePalaceSquares(position, fromX, fromY, Board.BlackPalaceFirstRow);
                break;
            case Pieces.RedGeneral or Pieces.RedAdvisor:
                AddReachablePalaceSquares(position, fromX, fromY, Board.RedPalaceFirstRow);
                break;
            case Pieces.BlackSoldier:
                AddSoldierSquares(fromX, fromY, forward: 1, crossedRiver: fromX >= 5);
                break;
            case Pieces.RedSoldier:
                AddSoldierSquares(fromX, fromY, forward: -1, crossedRiver: fromX <= 4);
                break;
        }

        return RelatedCount;
    }

    /// <summary>Appends (<paramref name="x"/>, <paramref name="y"/>) to <see cref="RelatedSquares"/>.</summary>
    public void AddRelated(int x, int y)
    {
        RelatedSquares[RelatedCount] = (x, y);
        RelatedCount++;
    }

    /// <summary>
    /// The movement rule of the piece on the source square with the facing-generals test, whatever
    /// stands on the target: a square of an own piece the piece could move to counts as reached.
    /// </summary>
    public bool CanReach(int[,] position, int fromX, int fromY, int toX, int toY) =>
        rules.IsReachable(position[fromX, fromY], position, fromX, fromY, toX, toY);

    /// <summary>The position bonus of a soldier on (<paramref name="x"/>, <paramref name="y"/>); 0 for any other piece.</summary>
    public int SoldierBonus(int x, int y, int[,] position) => position[x, y] switch
    {
        Pieces.RedSoldier => RedSoldierBonus[x, y],
        Pieces.BlackSoldier => BlackSoldierBonus[x, y],
        _ => 0,
    };

    /// <summary>Material and threats: only whether a piece is attacked or guarded at all matters here.</summary>
    private void AddMaterialAndThreats(int[,] position, bool red, int moverGeneral)
    {
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                var piece = position[x, y];
                if (piece == Pieces.Empty)
                {
                    continue;
                }

                var material = BaseValue[piece];
                var q = material / 16;
                PieceValues[x, y] += material;
                var guarded = Guards[x, y] != 0;
                if (Attacks[x, y] == 0)
                {
                    if (guarded)
                    {
                        PieceValues[x, y] += 5;
                    }
                }
                else if (piece == moverGeneral)
                {
                    PieceValues[x, y] -= 20;
                }
                else if (Pieces.IsRed(piece) == red)
                {
                    PieceValues[x, y] -= 2 * q;
                    if (guarded)
                    {
                        PieceValues[x, y] += q;
                    }
                }
                else
                {
                    PieceValues[x, y] -= 10 * q;
                    if (guarded)
                    {
                        PieceValues[x, y] += 9 * q;
                    }
                }
            }
        }
    }

    private int Balance(int[,] position, bool red)
    {
        var redTotal = 0;
        var blackTotal = 0;
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                var piece = position[x, y];
                if (Pieces.IsRed(piece))
                {
                    redTotal += PieceValues[x, y];
                }
                else if (Pieces.IsBlack(piece))
                {
                    blackTotal += PieceValues[x, y];
                }
            }
        }

        return red ? redTotal - blackTotal : blackTotal - redTotal;
    }

    /// <summary>Each ray adds its empty squares and then the first occupied one.</summary>
    private void AddChariotScans(int[,] position, int fromX, int fromY)
    {
        foreach (var (stepX, stepY) in RayDirections)
        {
            for (int x = fromX + stepX, y = fromY + stepY; Board.IsOnBoard(x, y); x += stepX, y += stepY)
            {
                AddRelated(x, y);
                if (position[x, y] != Pieces.Empty)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Each ray adds its empty squares up to the screen, skips the screen and the empty squares past it, and adds the next piece.</summary>
    private void AddCannonScans(int[,] position, int fromX, int fromY)
    {
        foreach (var (stepX, stepY) in RayDirections)
        {
            var pastScreen = false;
            for (int x = fromX + stepX, y = fromY + stepY; Board.IsOnBoard(x, y); x += stepX, y += stepY)
            {
                var occupied = position[x, y] != Pieces.Empty;
                if (!pastScreen)
                {
                    if (occupied)
                    {
                        pastScreen = true;
                    }
                    else
                    {
                        AddRelated(x, y);
                    }
                }
                else if (occupied)
                {
                    AddRelated(x, y);
                    break;
                }
            }
        }
    }

    private void AddReachableSteps(int[,] position, int fromX, int fromY, (int X, int Y)[] steps)
    {
        foreach (var (stepX, stepY) in steps)
        {
            var (x, y) = (fromX + stepX, fromY + stepY);
            if (Board.IsOnBoard(x, y) && CanReach(position, fromX, fromY, x, y))
            {
                AddRelated(x, y);
            }
        }
    }

    private void AddReachablePalaceSquares(int[,] position, int fromX, int fromY, int firstRow)
    {
        for (var x = firstRow; x < firstRow + 3; x++)
        {
            for (var y = Board.PalaceFirstColumn; y <= Board.PalaceLastColumn; y++)
            {
                if (CanReach(position, fromX, fromY, x, y))
                {
                    AddRelated(x, y);
                }
            }
        }
    }

    private void AddSoldierSquares(int fromX, int fromY, int forward, bool crossedRiver)
    {
        if (Board.IsOnBoard(fromX + forward, fromY))
        {
            AddRelated(fromX + forward, fromY);
        }

        if (crossedRiver)
        {
            if (fromY + 1 < Board.Columns)
            {
                AddRelated(fromX, fromY + 1);
            }

            if (fromY - 1 >= 0)
            {
                AddRelated(fromX, fromY - 1);
            }
        }
    }
}
