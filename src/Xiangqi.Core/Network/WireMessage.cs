using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;

namespace Xiangqi.Core.Network;

/// <summary>
/// One message on the wire: a flat record of plain fields, of which each type uses a few (see
/// <see cref="WireFormat.Check"/>). It is the only type read from the peer's lines; nothing in a line
/// names a type to create.
/// </summary>
public sealed record WireMessage
{
    public string? Type { get; init; }

    /// <summary>The protocol version (hello, welcome).</summary>
    public int? Version { get; init; }

    /// <summary>The sender's player name (hello, welcome).</summary>
    public string? Name { get; init; }

    /// <summary>The session id (welcome; hello when coming back).</summary>
    public string? Session { get; init; }

    /// <summary>The host's rule set by name (welcome).</summary>
    public string? Rules { get; init; }

    /// <summary>A move in ICCS (move).</summary>
    public string? Move { get; init; }

    /// <summary>The number of moves in the record the message speaks of: before the move, or when the offer was made.</summary>
    public int? Ply { get; init; }

    /// <summary>The position key after the move, or of the record's last position, in 16 hexadecimal digits.</summary>
    public string? Hash { get; init; }

    /// <summary>The host's whole move record in ICCS (welcome, sync).</summary>
    public IReadOnlyList<string>? Moves { get; init; }

    /// <summary>An end outside the moves (given up, a draw agreed, a loss on the host's clock), when the game has one (welcome, sync).</summary>
    public string? Outcome { get; init; }

    /// <summary>The game's time control as a record's TimeControl tag writes it, "-" for none (welcome, sync).</summary>
    public string? TimeControl { get; init; }

    /// <summary>
    /// The host's clocks in milliseconds: red's game time and move time left, then black's (welcome, sync,
    /// clock; in a game with a clock).
    /// </summary>
    public IReadOnlyList<long>? Times { get; init; }

    /// <summary>The mover's game time left after its move, in milliseconds (move, in a game with a clock).</summary>
    public long? Left { get; init; }

    /// <summary>The error code (error).</summary>
    public string? Code { get; init; }

    /// <summary>The error's words, for the log (error).</summary>
    public string? Text { get; init; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    MaxDepth = 4)]
[JsonSerializable(typeof(WireMessage))]
internal sealed partial class WireJsonContext : JsonSerializerContext;

/// <summary>Reading and writing of message lines, and the check of each type's fields.</summary>
public static class WireFormat
{
    /// <summary>The outcomes an end outside the moves can have, as they stand in the "outcome" field.</summary>
    public static IReadOnlySet<string> Outcomes { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        NetworkOutcome.RedGaveUp, NetworkOutcome.BlackGaveUp, NetworkOutcome.DrawAgreed,
        NetworkOutcome.RedOutOfTime, NetworkOutcome.BlackOutOfTime,
    };

    /// <summary>The message as one line of JSON, newline not included.</summary>
    public static string Format(WireMessage message) => JsonSerializer.Serialize(message, WireJsonContext.Default.WireMessage);

    /// <summary>
    /// Reads one line into a message and checks its fields; false with the error code and words when the
    /// line is not JSON of a message, names an unknown type or lacks or misuses a field of its type.
    /// </summary>
    public static bool TryParse(string line, out WireMessage message, out string errorCode, out string errorText)
    {
        message = new WireMessage();
        WireMessage? read;
        try
        {
            read = JsonSerializer.Deserialize(line, WireJsonContext.Default.WireMessage);
        }
        catch (JsonException)
        {
            // The reader's own words name this program's types and paths: the peer hears the protocol's words only.
            return Refuse(ErrorCodes.Malformed, "not a message: a line is one JSON object of plain fields", out errorCode, out errorText);
        }

        if (read is null || read.Type is null)
        {
            return Refuse(ErrorCodes.Malformed, "a message is a JSON object with a type", out errorCode, out errorText);
        }

        if (!MessageTypes.All.Contains(read.Type))
        {
            return Refuse(ErrorCodes.UnknownType, $"unknown message type \"{Printable(read.Type, 40)}\"", out errorCode, out errorText);
        }

        var fault = Check(read);
        if (fault is not null)
        {
            return Refuse(ErrorCodes.Malformed, $"{read.Type}: {fault}", out errorCode, out errorText);
        }

        message = read;
        errorCode = errorText = "";
        return true;
    }

    /// <summary>What is wrong with the fields of a message of a known type, or null when they are right.</summary>
    public static string? Check(WireMessage m) => m.Type switch
    {
        MessageTypes.Hello => m.Version is null ? "no version"
            : m.Session is not null && !IsSessionId(m.Session) ? "a session id is 32 hexadecimal digits"
            : null,
        MessageTypes.Welcome => m.Version is null ? "no version"
            : m.Rules is null ? "no rules"
            : m.Session is null || !IsSessionId(m.Session) ? "a session id is 32 hexadecimal digits"
            : CheckRecord(m),
        MessageTypes.Move => m.Move is null || !Iccs.TryParse(m.Move, out _) ? "a move is four ICCS characters such as b2e2"
            : m.Left is < 0 or > ClockTimes.MaxMilliseconds ? "a time left is milliseconds from 0 to a day's"
            : CheckPly(m) ?? CheckHash(m.Hash),
        MessageTypes.Sync => CheckRecord(m),
        MessageTypes.Clock => m.Times is null ? "no times" : CheckPly(m) ?? CheckTimes(m.Times),
        MessageTypes.UndoOffer or MessageTypes.UndoAccept or MessageTypes.UndoRefuse
            or MessageTypes.DrawOffer or MessageTypes.DrawAccept or MessageTypes.DrawRefuse => CheckPly(m),
        MessageTypes.Error => !IsErrorCode(m.Code) ? "an error has a short code of small letters, digits and dashes" : null,
        _ => null,
    };

    /// <summary>A position key in the form messages carry it.</summary>
    public static string FormatHash(ulong key) => key.ToString("x16", CultureInfo.InvariantCulture);

    public static bool TryParseHash(string? text, out ulong key)
    {
        key = 0;
        return text is { Length: 16 } && text.All(char.IsAsciiHexDigit)
            && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out key);
    }

    /// <summary>An error code as codes are written (<see cref="ErrorCodes"/>): nothing in it can break a line or pass for other words.</summary>
    public static bool IsErrorCode(string? code) =>
        code is { Length: > 0 and <= Protocol.MaxErrorCodeLength } && code.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');

    public static bool IsSessionId(string text) => text.Length == Protocol.SessionIdLength && text.All(char.IsAsciiHexDigit);

    /// <summary>A text from the peer fit to show or log (see <see cref="PrintableText.Of"/>).</summary>
    public static string Printable(string? text, int length) => PrintableText.Of(text, length);

    private static string? CheckRecord(WireMessage m)
    {
        if (m.Moves is null)
        {
            return "no moves";
        }

        if (m.Moves.Count > Protocol.MaxRecordMoves)
        {
            return $"more than {Protocol.MaxRecordMoves} moves";
        }

        if (m.Moves.Any(move => move is null || !Iccs.TryParse(move, out _)))
        {
            return "a move is four ICCS characters such as b2e2";
        }

        if (m.Outcome is not null && !Outcomes.Contains(m.Outcome))
        {
            return "unknown outcome";
        }

        if (m.TimeControl is not null && TimeControl.FromTag(m.TimeControl) is null)
        {
            return "a time control is written as a record's TimeControl tag, such as 600, 900+10, *60 or -";
        }

        return (m.Times is null ? null : CheckTimes(m.Times)) ?? CheckHash(m.Hash);
    }

    /// <summary>The clock's four times: red's game and move time left, then black's, each within a day.</summary>
    private static string? CheckTimes(IReadOnlyList<long> times) =>
        times.Count != 4 || times.Any(t => t is < 0 or > ClockTimes.MaxMilliseconds)
            ? "times are four numbers of milliseconds from 0 to a day's: red's game and move time, then black's"
            : null;

    private static string? CheckPly(WireMessage m) =>
        m.Ply is null or < 0 or > Protocol.MaxRecordMoves ? "no move number" : null;

    private static string? CheckHash(string? hash) => TryParseHash(hash, out _) ? null : "a hash is 16 hexadecimal digits";

    private static bool Refuse(string code, string text, out string errorCode, out string errorText)
    {
        errorCode = code;
        errorText = text;
        return false;
    }
}
