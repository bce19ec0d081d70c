using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Network;

/// <summary>How a network game ended: by the rules on the board, by a side giving up, by an agreed draw, or by a side's time running out.</summary>
public enum OutcomeKind
{
    None,
    ByRules,
    GiveUp,
    DrawAgreed,

    /// <summary>A side's time ran out on the host's clock, which keeps the game's time.</summary>
    TimeForfeit,
}

/// <summary>
/// The end of a network game: the result, how it came, and under <see cref="OutcomeKind.ByRules"/> the
/// record's reason (checkmate, general captured, ...).
/// </summary>
public readonly record struct NetworkOutcome(GameResult Result, OutcomeKind Kind, StatusReason Reason)
{
    /// <summary>The wire names of the ends agreed outside the moves.</summary>
    public const string RedGaveUp = "red-gave-up";
    public const string BlackGaveUp = "black-gave-up";
    public const string DrawAgreed = "draw-agreed";
    public const string RedOutOfTime = "red-out-of-time";
    public const string BlackOutOfTime = "black-out-of-time";

    public static readonly NetworkOutcome None = new(GameResult.None, OutcomeKind.None, StatusReason.Ongoing);

    public bool IsOver => Kind != OutcomeKind.None;

    public static NetworkOutcome GaveUp(bool red) =>
        new(red ? GameResult.BlackWon : GameResult.RedWon, OutcomeKind.GiveUp, StatusReason.Ongoing);

    public static NetworkOutcome Draw() => new(GameResult.Draw, OutcomeKind.DrawAgreed, StatusReason.Ongoing);

    /// <summary>The side (true red) whose time ran out loses.</summary>
    public static NetworkOutcome OutOfTime(bool red) =>
        new(red ? GameResult.BlackWon : GameResult.RedWon, OutcomeKind.TimeForfeit, StatusReason.Ongoing);

    /// <summary>
    /// The end the record takes for an end outside its moves (given up, agreed, out of time); none for an
    /// end by the rules, which the record has reached by itself, or for no end.
    /// </summary>
    public GameStatus? RecordEnd => Kind switch
    {
        OutcomeKind.GiveUp => new GameStatus(Result, StatusReason.Resignation),
        OutcomeKind.DrawAgreed => new GameStatus(Result, StatusReason.DrawAgreed),
        OutcomeKind.TimeForfeit => new GameStatus(Result, StatusReason.TimeForfeit),
        _ => null,
    };

    public static NetworkOutcome ByRules(GameStatus status) => new(status.Result, OutcomeKind.ByRules, status.Reason);

    /// <summary>The wire name of an end agreed outside the moves; null for any other.</summary>
    public string? WireName => Kind switch
    {
        OutcomeKind.GiveUp => Result == GameResult.BlackWon ? RedGaveUp : BlackGaveUp,
        OutcomeKind.DrawAgreed => DrawAgreed,
        OutcomeKind.TimeForfeit => Result == GameResult.BlackWon ? RedOutOfTime : BlackOutOfTime,
        _ => null,
    };

    /// <summary>The end a wire name stands for (one of <see cref="WireFormat.Outcomes"/>).</summary>
    public static NetworkOutcome FromWireName(string name) => name switch
    {
        RedGaveUp => GaveUp(red: true),
        BlackGaveUp => GaveUp(red: false),
        RedOutOfTime => OutOfTime(red: true),
        BlackOutOfTime => OutOfTime(red: false),
        _ => Draw(),
    };
}
