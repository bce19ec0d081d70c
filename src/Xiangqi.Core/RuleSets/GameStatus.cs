namespace Xiangqi.Core.RuleSets;

/// <summary>Why a game stands as it does.</summary>
public enum StatusReason
{
    /// <summary>The game goes on and the side to move is not in check.</summary>
    Ongoing,

    /// <summary>The game goes on and the side to move is in check.</summary>
    Check,

    /// <summary>A general has been taken (the game's own rules).</summary>
    GeneralCaptured,

    /// <summary>The side to move is in check and has no legal move.</summary>
    Checkmate,

    /// <summary>The side to move is not in check and has no legal move.</summary>
    Stalemate,

    /// <summary>A repetition in which one side gave check with every move.</summary>
    PerpetualCheck,

    /// <summary>A repetition in which one side attacked the same unprotected piece with every move.</summary>
    PerpetualChase,

    /// <summary>A repetition that neither side, or both, forced: drawn.</summary>
    Repetition,

    /// <summary>Sixty moves by each side without a capture: drawn.</summary>
    SixtyMoves,

    /// <summary>A side gave the game up.</summary>
    Resignation,

    /// <summary>The sides agreed a draw.</summary>
    DrawAgreed,

    /// <summary>A side's time ran out.</summary>
    TimeForfeit,
}

/// <summary>
/// The result of a game and its reason, written as a PGN result token and the reason in words, such
/// as "1-0 checkmate", "1/2-1/2 repetition" or "* check".
/// </summary>
public readonly record struct GameStatus(GameResult Result, StatusReason Reason)
{
    public static readonly GameStatus Ongoing = new(GameResult.None, StatusReason.Ongoing);

    public static readonly GameStatus Check = new(GameResult.None, StatusReason.Check);

    public bool IsOver => Result != GameResult.None;

    /// <summary>The PGN result token: "1-0" red won, "0-1" black won, "1/2-1/2" drawn, "*" going on.</summary>
    public string Token => Result switch
    {
        GameResult.RedWon => "1-0",
        GameResult.BlackWon => "0-1",
        GameResult.Draw => "1/2-1/2",
        _ => "*",
    };

    /// <summary>The reason in the words the command line prints.</summary>
    public string ReasonText => Reason switch
    {
        StatusReason.Ongoing => "ongoing",
        StatusReason.Check => "check",
        StatusReason.GeneralCaptured => "general captured",
        StatusReason.Checkmate => "checkmate",
        StatusReason.Stalemate => "stalemate",
        StatusReason.PerpetualCheck => "perpetual check",
        StatusReason.PerpetualChase => "perpetual chase",
        StatusReason.Repetition => "repetition",
        StatusReason.SixtyMoves => "sixty moves",
        StatusReason.Resignation => "resignation",
        StatusReason.DrawAgreed => "draw agreed",
        StatusReason.TimeForfeit => "time forfeit",
        _ => throw new InvalidOperationException($"unknown reason {Reason}"),
    };

    /// <summary>The reasons of an end outside the moves: a side gave up, the sides agreed a draw, a side's time ran out.</summary>
    public static IReadOnlyList<StatusReason> OutsideTheMoves { get; } = [StatusReason.Resignation, StatusReason.DrawAgreed, StatusReason.TimeForfeit];

    /// <summary>
    /// The end outside the moves that a result token ("1-0", "0-1", "1/2-1/2") and the reason in words
    /// ("resignation", "draw agreed", "time forfeit") name, as records and the online server write them;
    /// none for any other token or reason.
    /// </summary>
    public static GameStatus? OutsideTheMovesOf(string? token, string? reasonText)
    {
        var result = token switch
        {
            "1-0" => GameResult.RedWon,
            "0-1" => GameResult.BlackWon,
            "1/2-1/2" => GameResult.Draw,
            _ => GameResult.None,
        };
        var words = reasonText?.Trim();
        return result == GameResult.None || OutsideTheMoves.Where(r => new GameStatus(result, r).ReasonText == words).Cast<StatusReason?>().FirstOrDefault() is not { } reason
            ? null
            : new GameStatus(result, reason);
    }

    /// <summary>A win for one side (<paramref name="red"/> true = red) for the given reason.</summary>
    public static GameStatus WonBy(bool red, StatusReason reason) => new(red ? GameResult.RedWon : GameResult.BlackWon, reason);

    public static GameStatus Drawn(StatusReason reason) => new(GameResult.Draw, reason);

    /// <summary>The token and the reason, as in "0-1 perpetual check".</summary>
    public override string ToString() => $"{Token} {ReasonText}";
}
