using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Network;

/// <summary>
/// The fixed numbers of network play: one line of UTF-8 JSON per message over plain TCP, the greeting's
/// version, the default ports and the caps on everything the peer controls.
/// </summary>
public static class Protocol
{
    /// <summary>The version in the greeting; a peer speaking another one is refused.</summary>
    public const int Version = 2;

    /// <summary>The TCP port a host listens on unless the player chose another.</summary>
    public const int DefaultPort = 27720;

    /// <summary>The UDP port hosts answer discovery queries on.</summary>
    public const int DefaultDiscoveryPort = 27721;

    /// <summary>The longest line accepted, in bytes, newline not counted; a longer one is refused whole.</summary>
    public const int MaxLineBytes = 32 * 1024;

    /// <summary>The most moves a move record in a message may hold (the longest record that can be synced).</summary>
    public const int MaxRecordMoves = 3000;

    /// <summary>The longest player name kept, in characters.</summary>
    public const int MaxNameLength = 24;

    /// <summary>A session id: 32 hexadecimal digits.</summary>
    public const int SessionIdLength = 32;

    /// <summary>The longest error code a peer may send, in characters.</summary>
    public const int MaxErrorCodeLength = 40;

    /// <summary>The longest error text kept from a peer, in characters.</summary>
    public const int MaxErrorTextLength = 200;
}

/// <summary>The message types, as they stand in the "type" field.</summary>
public static class MessageTypes
{
    public const string Hello = "hello";
    public const string Welcome = "welcome";
    public const string Move = "move";
    public const string SyncRequest = "sync-request";
    public const string Sync = "sync";
    public const string UndoOffer = "undo-offer";
    public const string UndoAccept = "undo-accept";
    public const string UndoRefuse = "undo-refuse";
    public const string DrawOffer = "draw-offer";
    public const string DrawAccept = "draw-accept";
    public const string DrawRefuse = "draw-refuse";
    public const string GiveUp = "give-up";

    /// <summary>The host's clocks after a move of the guest's (the host keeps the game's time).</summary>
    public const string Clock = "clock";
    public const string Ping = "ping";
    public const string Bye = "bye";
    public const string Error = "error";

    public static IReadOnlySet<string> All { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        Hello, Welcome, Move, SyncRequest, Sync, UndoOffer, UndoAccept, UndoRefuse,
        DrawOffer, DrawAccept, DrawRefuse, GiveUp, Clock, Ping, Bye, Error,
    };
}

/// <summary>The codes of error messages, as they stand in the "code" field.</summary>
public static class ErrorCodes
{
    public const string Malformed = "malformed";
    public const string LineTooLong = "line-too-long";
    public const string UnknownType = "unknown-type";
    public const string Flood = "flood";
    public const string Version = "version";
    /// <summary>A game is already being played at the host (or it is closing); the guest says 对局已满.</summary>
    public const string Busy = "busy";
    public const string UnknownSession = "unknown-session";
    public const string NotYourTurn = "not-your-turn";
    public const string IllegalMove = "illegal-move";
    public const string OutOfStep = "out-of-step";
    public const string GameOver = "game-over";
    public const string NoOffer = "no-offer";
    public const string BadOffer = "bad-offer";
    public const string Unexpected = "unexpected";
    public const string TooManyFaults = "too-many-faults";

    /// <summary>A record sent with an end that its sender may not set (another side's giving up, a draw not agreed, an end taken back).</summary>
    public const string BadOutcome = "bad-outcome";

    /// <summary>The host takes no connection from this address for now (it sent too many refused messages); the guest says 对方正忙.</summary>
    public const string TryLater = "try-later";
}
