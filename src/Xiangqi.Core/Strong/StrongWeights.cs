namespace Xiangqi.Core.Strong;

/// <summary>
/// The weights of the strong search's evaluation, in centipawns (a soldier before the river is
/// about 100). Each weight comes as a middle-game and an end-game value where the two differ; the
/// evaluation blends them by how much of the attacking material is left. The defaults began as
/// hand-set values; the horse, cannon and general terms were then moved the way the self-play tuner
/// (tools/StrongMatch) pushed them, and kept because a match of the new set against the old one
/// confirmed them. A match can pit any two sets against each other.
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
    public int SoldierCrossed { get; init; } = 70;
    public int SoldierAdvance { get; init; } = 15;

    /// <summary>Lost per file a crossed soldier stands away from the middle.</summary>
    public int SoldierOffCentre { get; init; } = 8;

    /// <summary>A horse's gain per file nearer the middle and per row forward.</summary>
    public int HorseCentre { get; init; } = 12;
    public int HorseForward { get; init; } = 12;

    /// <summary>A horse on the two cells beside the enemy palace from which it strikes the general's corner.</summary>
    public int HorseOutpost { get; init; } = 30;

    public int CannonCentreFile { get; init; } = 40;
    public int ChariotEnemyHalf { get; init; } = 25;
    public int ChariotPalaceFile { get; init; } = 10;

    /// <summary>Lost per row the general stands above its back row, and for leaving the middle file.</summary>
    public int GeneralRaised { get; init; } = 35;
    public int GeneralOffCentre { get; init; } = 14;

    /// <summary>Per empty cell a chariot sees along its row and column.</summary>
    public int ChariotMobility { get; init; } = 6;

    /// <summary>Per cell a horse can jump to (its leg free, no own piece there).</summary>
    public int HorseMobility { get; init; } = 14;

    /// <summary>Lost by a horse with at most one jump.</summary>
    public int HorseTrapped { get; init; } = 40;

    /// <summary>Per empty cell a cannon sees (its quiet moves).</summary>
    public int CannonMobility { get; init; } = 6;

    /// <summary>A cannon on the enemy general's file with nothing between: it pins the whole file.</summary>
    public int HollowCannon { get; init; } = 70;

    /// <summary>A cannon on the enemy general's file behind two pieces: a check waiting for a screen to move.</summary>
    public int CannonBattery { get; init; } = 25;

    /// <summary>A cannon on the enemy's back row beside an unguarded general (the bottom cannon).</summary>
    public int BottomCannon { get; init; } = 25;

    /// <summary>The weight of one attacker's threat on a general (chariot 3, horse and cannon 2, crossed soldier 1 per unit).</summary>
    public int AttackUnit { get; init; } = 6;

    /// <summary>How much more each unit weighs per missing advisor and per missing elephant.</summary>
    public int MissingAdvisor { get; init; } = 6;
    public int MissingElephant { get; init; } = 3;

    /// <summary>The side to move's gain for having the move.</summary>
    public int Tempo { get; init; } = 10;
}
