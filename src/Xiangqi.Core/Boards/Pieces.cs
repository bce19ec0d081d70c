namespace Xiangqi.Core.Boards;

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
