namespace Xiangqi.Core.Strong;

/// <summary>
/// The weights of the strong search's evaluation, in centipawns (a soldier before the river is
/// about 100). Each weight comes as a middle-game and an end-game value where the two differ; the
/// evaluation blends them by how much of the attacking material is left. The other terms than the
/// twelve material values (placement, mobility, the cannon's patterns, the general's guard, the
/// tempo) are fitted by Texel's method to the quiet positions of the strong search's own games, held
/// near the starting values by a pull, and kept because a match against the set before confirmed them:
/// <code>
/// dotnet tools/StrongTune/bin/Release/net10.0/StrongTune.dll selfplay --out positions.txt --games 30000 --nodes 6000 --opening-plies 6 --parallel 10 --seed 8
/// dotnet tools/StrongTune/bin/Release/net10.0/StrongTune.dll texel positions.txt --positional --pull 0.01 --parallel 10 --out weights.cs
/// </code>
/// The second prints the weights as these property lines. The material values stay out of the fit:
/// fitted with the rest, they lost in matches. A match can pit any two sets against each other.
/// </summary>
public sealed record StrongWeights
{
    public static StrongWeights Default { get; } = new();

    public int ChariotMiddle { get; init; } = 900;
    public int ChariotEnd { get; init; } = 950;
    public int HorseMiddle { get; init; } = 400;
    public int HorseEnd { get; init; } = 460;
    public int CannonMiddle { get; init; } = 450;
    public int CannonEnd { get; init; } = 400;
    public int AdvisorMiddle { get; init; } = 200;
    public int AdvisorEnd { get; init; } = 190;
    public int ElephantMiddle { get; init; } = 200;
    public int ElephantEnd { get; init; } = 190;
    public int SoldierMiddle { get; init; } = 80;
    public int SoldierEnd { get; init; } = 110;

    /// <summary>What a soldier gains by crossing the river, and per row it goes on toward the palace.</summary>
    public int SoldierCrossed { get; init; } = 110;
    public int SoldierAdvance { get; init; } = 18;

    /// <summary>Lost per file a crossed soldier stands away from the middle.</summary>
    public int SoldierOffCentre { get; init; } = 6;

    /// <summary>A horse's gain per file nearer the middle and per row forward.</summary>
    public int HorseCentre { get; init; } = 12;
    public int HorseForward { get; init; } = 13;

    /// <summary>A horse on the two cells beside the enemy palace from which it strikes the general's corner.</summary>
    public int HorseOutpost { get; init; } = 30;

    public int CannonCentreFile { get; init; } = 48;
    public int ChariotEnemyHalf { get; init; } = 28;
    public int ChariotPalaceFile { get; init; } = 11;

    /// <summary>Lost per row the general stands above its back row, and for leaving the middle file.</summary>
    public int GeneralRaised { get; init; } = 34;
    public int GeneralOffCentre { get; init; } = 14;

    /// <summary>Per empty cell a chariot sees along its row and column.</summary>
    public int ChariotMobility { get; init; } = 13;

    /// <summary>Per cell a horse can jump to (its leg free, no own piece there).</summary>
    public int HorseMobility { get; init; } = 13;

    /// <summary>Lost by a horse with at most one jump.</summary>
    public int HorseTrapped { get; init; } = 40;

    /// <summary>Per empty cell a cannon sees (its quiet moves).</summary>
    public int CannonMobility { get; init; } = 3;

    /// <summary>A cannon on the enemy general's file with nothing between: it pins the whole file.</summary>
    public int HollowCannon { get; init; } = 82;

    /// <summary>A cannon on the enemy general's file behind two pieces: a check waiting for a screen to move.</summary>
    public int CannonBattery { get; init; } = 26;

    /// <summary>A cannon on the enemy's back row beside an unguarded general (the bottom cannon).</summary>
    public int BottomCannon { get; init; } = 25;

    /// <summary>The weight of one attacker's threat on a general (chariot 3, horse and cannon 2, crossed soldier 1 per unit).</summary>
    public int AttackUnit { get; init; } = 8;

    /// <summary>How much more each unit weighs per missing advisor and per missing elephant.</summary>
    public int MissingAdvisor { get; init; } = 5;
    public int MissingElephant { get; init; } = 2;

    /// <summary>The side to move's gain for having the move.</summary>
    public int Tempo { get; init; } = 9;
}
