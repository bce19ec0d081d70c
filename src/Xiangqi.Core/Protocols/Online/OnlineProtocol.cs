namespace Xiangqi.Core.Protocols.Online;

/// <summary>The fixed numbers of online play: the version, and the caps on what a client controls.</summary>
public static class OnlineProtocol
{
    /// <summary>The version in hello and welcome; a client speaking another one is refused.</summary>
    public const int Version = 1;

    /// <summary>The largest frame taken from a client, in bytes; a larger one ends the connection.</summary>
    public const int MaxFrameBytes = 16 * 1024;

    /// <summary>A player's name: 2 to 16 letters, digits, '_' or '-', Chinese characters included.</summary>
    public const int MinNameLength = 2;
    public const int MaxNameLength = 16;

    /// <summary>Open challenges a player may have at once.</summary>
    public const int MaxOpenChallenges = 3;

    /// <summary>Refused messages after which a connection is closed.</summary>
    public const int MaxFaults = 20;

    /// <summary>Games a player's list gives at most, the newest first.</summary>
    public const int MaxListedGames = 50;

    /// <summary>The longest move record of a game whose moves a message may name.</summary>
    public const int MaxPlies = 600;
}

/// <summary>The message types, as they stand in the "type" field.</summary>
public static class OnlineTypes
{
    // Client to server.
    public const string Hello = "hello";
    public const string Register = "register";
    public const string Lobby = "lobby";
    public const string Challenge = "challenge";
    public const string Accept = "accept";
    public const string Cancel = "cancel";
    public const string QuickMatch = "quick-match";
    public const string Observe = "observe";
    public const string Games = "games";
    public const string Pgn = "pgn";
    public const string SyncRequest = "sync-request";

    // Both ways.
    public const string Move = "move";
    public const string UndoOffer = "undo-offer";
    public const string UndoAccept = "undo-accept";
    public const string UndoRefuse = "undo-refuse";
    public const string DrawOffer = "draw-offer";
    public const string DrawAccept = "draw-accept";
    public const string DrawRefuse = "draw-refuse";
    public const string GiveUp = "give-up";
    public const string Ping = "ping";

    // Server to client.
    public const string Welcome = "welcome";
    public const string Registered = "registered";
    public const string Challenged = "challenged";
    public const string Seeking = "seeking";
    public const string GameStart = "game-start";
    public const string Sync = "sync";
    public const string Clock = "clock";
    public const string GameEnd = "game-end";
    public const string Error = "error";
    public const string Pong = "pong";

    /// <summary>The types a client may send.</summary>
    public static IReadOnlySet<string> FromClient { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        Hello, Register, Lobby, Challenge, Accept, Cancel, QuickMatch, Observe, Games, Pgn, SyncRequest,
        Move, UndoOffer, UndoAccept, UndoRefuse, DrawOffer, DrawAccept, DrawRefuse, GiveUp, Ping,
    };
}

/// <summary>The codes of error messages, as they stand in the "code" field.</summary>
public static class OnlineErrors
{
    public const string Malformed = "malformed";
    public const string TooLarge = "too-large";
    public const string UnknownType = "unknown-type";
    public const string Flood = "flood";
    public const string Version = "version";
    public const string NotSignedIn = "not-signed-in";
    public const string BadName = "bad-name";
    public const string NameTaken = "name-taken";
    public const string BadSecret = "bad-secret";
    public const string UnknownPlayer = "unknown-player";
    public const string TooManyChallenges = "too-many-challenges";
    public const string NoSuchChallenge = "no-such-challenge";
    public const string NoSuchGame = "no-such-game";
    public const string NotYourGame = "not-your-game";
    public const string NotYourTurn = "not-your-turn";
    public const string IllegalMove = "illegal-move";
    public const string OutOfStep = "out-of-step";
    public const string GameOver = "game-over";
    public const string NoOffer = "no-offer";
    public const string BadOffer = "bad-offer";
    public const string GuestUnrated = "guest-unrated";
    public const string TooManyConnections = "too-many-connections";
    public const string TooManyFaults = "too-many-faults";
    public const string Unavailable = "unavailable";
}
