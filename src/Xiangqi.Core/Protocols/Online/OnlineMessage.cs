using System.Text.Json;
using System.Text.Json.Serialization;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;

namespace Xiangqi.Core.Protocols.Online;

/// <summary>
/// One message of online play, one per WebSocket text frame: a flat record of plain fields, of which each
/// type uses a few (see docs/online-protocol.md and <see cref="OnlineFormat.Check"/>). It is the only type
/// read from a frame, by the server and by its clients; nothing in a frame names a type to create.
/// </summary>
public sealed record OnlineMessage
{
    public string? Type { get; init; }

    public int? Version { get; init; }

    /// <summary>A player's name (hello, register, welcome, registered; challenge: the friend challenged).</summary>
    public string? Name { get; init; }

    /// <summary>The player's secret (hello, registered): 43 characters of base64url.</summary>
    public string? Secret { get; init; }

    public int? Rating { get; init; }

    /// <summary>Whether the player plays as a guest, unrated (welcome).</summary>
    public bool? Guest { get; init; }

    /// <summary>A game's id (every message of a game).</summary>
    public string? Game { get; init; }

    /// <summary>A challenge's id (accept, cancel, challenged).</summary>
    public string? Challenge { get; init; }

    /// <summary>A move in ICCS, such as h2e2 (move).</summary>
    public string? Move { get; init; }

    /// <summary>The number of moves in the record the message speaks of: before the move, or when an offer was made.</summary>
    public int? Ply { get; init; }

    /// <summary>Both clocks in milliseconds: red's game and move time left, then black's (move, clock, sync, game-start).</summary>
    public IReadOnlyList<long>? Times { get; init; }

    /// <summary>"standard" (the default) or "classic" (challenge, quick-match, game-start, sync).</summary>
    public string? Rules { get; init; }

    /// <summary>A time control as a record's TimeControl tag writes it: "600", "900+10", "*60", "-" (challenge, quick-match, game-start).</summary>
    public string? TimeControl { get; init; }

    public bool? Rated { get; init; }

    /// <summary>The players of a game (game-start, sync) and their ratings.</summary>
    public string? Red { get; init; }
    public string? Black { get; init; }
    public int? RedRating { get; init; }
    public int? BlackRating { get; init; }

    /// <summary>The side the receiver plays: "red", "black", or none when it watches (game-start, sync).</summary>
    public string? You { get; init; }

    /// <summary>The game's moves in ICCS (sync).</summary>
    public IReadOnlyList<string>? Moves { get; init; }

    /// <summary>The PGN result token, "1-0", "0-1", "1/2-1/2", "*" (sync, game-end, games).</summary>
    public string? Result { get; init; }

    /// <summary>How the game ended, in the record's words: "checkmate", "resignation", "time forfeit", ... (game-end, sync).</summary>
    public string? Reason { get; init; }

    /// <summary>The receiver's rating before and after a rated game (game-end).</summary>
    public int? RatingBefore { get; init; }
    public int? RatingAfter { get; init; }

    public IReadOnlyList<ChallengeInfo>? Challenges { get; init; }

    public IReadOnlyList<GameInfo>? Games { get; init; }

    /// <summary>A finished game as PGN (pgn).</summary>
    public string? Text { get; init; }

    /// <summary>An error's code (error).</summary>
    public string? Code { get; init; }
}

/// <summary>An open challenge as the lobby lists it: who made it, on what terms, and for whom when it is a friend's.</summary>
public sealed record ChallengeInfo(string Id, string Name, int Rating, string Rules, string TimeControl, bool Rated, string? To);

/// <summary>A game as a player's list gives it; <see cref="Started"/> in Unix milliseconds.</summary>
public sealed record GameInfo(string Id, string Red, string Black, string Result, string Reason, string Rules, string TimeControl, bool Rated, long Started);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    MaxDepth = 6)]
[JsonSerializable(typeof(OnlineMessage))]
internal sealed partial class OnlineJsonContext : JsonSerializerContext;

/// <summary>Reading and writing of frames, and the check of each type's fields.</summary>
public static class OnlineFormat
{
    public static string Format(OnlineMessage message) => JsonSerializer.Serialize(message, OnlineJsonContext.Default.OnlineMessage);

    /// <summary>A frame from the server, as a client reads it: none when it is no message at all.</summary>
    public static OnlineMessage? Read(string frame)
    {
        try
        {
            return JsonSerializer.Deserialize(frame, OnlineJsonContext.Default.OnlineMessage) is { Type: not null } message ? message : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static OnlineMessage Error(string code, string text) => new() { Type = OnlineTypes.Error, Code = code, Text = text };

    /// <summary>Reads a client's frame and checks its fields; false with the error's code and words when it is no message a client may send.</summary>
    public static bool TryParse(string frame, out OnlineMessage message, out OnlineMessage error)
    {
        message = new OnlineMessage();
        error = new OnlineMessage();
        OnlineMessage? read;
        try
        {
            read = JsonSerializer.Deserialize(frame, OnlineJsonContext.Default.OnlineMessage);
        }
        catch (JsonException)
        {
            error = Error(OnlineErrors.Malformed, "a frame is one JSON object of plain fields");
            return false;
        }

        if (read?.Type is null)
        {
            error = Error(OnlineErrors.Malformed, "a message is a JSON object with a type");
            return false;
        }

        if (!OnlineTypes.FromClient.Contains(read.Type))
        {
            error = Error(OnlineErrors.UnknownType, "unknown message type");
            return false;
        }

        if (Check(read) is { } fault)
        {
            error = Error(OnlineErrors.Malformed, $"{read.Type}: {fault}");
            return false;
        }

        message = read;
        return true;
    }

    /// <summary>What is wrong with the fields of a client's message of a known type, or null when they are right.</summary>
    public static string? Check(OnlineMessage m) => m.Type switch
    {
        OnlineTypes.Hello => m.Version is null ? "no version"
            : m.Name is not null && m.Secret is null ? "a name comes with its secret"
            : m.Secret is { Length: > 64 } ? "a secret is 43 characters" : null,
        OnlineTypes.Register => m.Name is null ? "no name" : null,
        OnlineTypes.Challenge => CheckGameChoice(m) ?? (m.Name is { Length: > OnlineProtocol.MaxNameLength * 2 } ? "a name is short" : null),
        OnlineTypes.QuickMatch => CheckGameChoice(m),
        OnlineTypes.Accept => IsId(m.Challenge) ? null : "no challenge",
        OnlineTypes.Cancel => m.Challenge is null || IsId(m.Challenge) ? null : "a challenge id is 32 hexadecimal digits",
        OnlineTypes.Observe or OnlineTypes.Pgn or OnlineTypes.SyncRequest => IsId(m.Game) ? null : "no game",
        OnlineTypes.Move => !IsId(m.Game) ? "no game"
            : m.Move is null || !Iccs.TryParse(m.Move, out _) ? "a move is four ICCS characters such as h2e2"
            : CheckPly(m),
        OnlineTypes.UndoOffer or OnlineTypes.UndoAccept or OnlineTypes.UndoRefuse or OnlineTypes.DrawOffer
            or OnlineTypes.DrawAccept or OnlineTypes.DrawRefuse or OnlineTypes.GiveUp => IsId(m.Game) ? CheckPly(m) : "no game",
        _ => null,
    };

    /// <summary>A game or challenge id: 32 hexadecimal digits.</summary>
    public static bool IsId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    public static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    private static string? CheckGameChoice(OnlineMessage m) =>
        m.Rules is not (null or "standard" or "classic") ? "rules are standard or classic"
        : m.TimeControl is null || TimeControl.FromTag(m.TimeControl) is null ? "a time control is a record's TimeControl tag such as 600 or 900+10"
        : null;

    private static string? CheckPly(OnlineMessage m) => m.Ply is null or < 0 or > OnlineProtocol.MaxPlies ? "no move number" : null;
}
