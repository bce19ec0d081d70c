using System.Globalization;
using Xiangqi.Core.Clocks;

namespace Xiangqi.Core.Notation;

/// <summary>
/// What a PGN record says about a game besides its moves: the seven tags every record carries
/// (Event, Site, Date, Red, Black; Result comes from the game) and any others, in the order read.
/// "?" is PGN's word for unknown.
/// </summary>
public sealed record PgnHeader(string Event = "?", string Site = "?", string Date = "????.??.??", string Red = "?", string Black = "?")
{
    /// <summary>Tags beyond the fixed ones, kept and written in their order (a reader keeps what it does not know).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> OtherTags { get; init; } = [];

    /// <summary>A PGN date, such as 2026.12.23.</summary>
    public static string DateOf(DateTime date) => date.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
}

/// <summary>
/// A game read from PGN: its header, the record of its moves (start position and rule set from the
/// FEN and Rules tags), the result the file states (a resignation or an agreed draw ends a game the
/// moves alone leave open), and the comments: <see cref="Comments"/>[i] follows move i ("" when none),
/// <see cref="Opening"/> stands before the first move.
/// </summary>
public sealed record PgnGame(PgnHeader Header, GameRecord Record, string Result, IReadOnlyList<string> Comments, string Opening)
{
    /// <summary>The game's time control, when its TimeControl tag gives one this game knows; none otherwise.</summary>
    public TimeControl? TimeControl { get; init; }

    /// <summary>
    /// <see cref="Notes"/>[i] is what the record says of move i beside its name: its mark (a numeric glyph, or
    /// ? ?? ?! and the like written after the move), a score comment and a better move; <see cref="MoveNote.None"/> when nothing.
    /// </summary>
    public IReadOnlyList<MoveNote> Notes { get; init; } = [];
}

/// <summary>A PGN text that cannot be read, with the line (1 for the first) and the reason.</summary>
public sealed class PgnFormatException(int line, string reason) : FormatException($"line {line}: {reason}")
{
    public int Line { get; } = line;

    public string Reason { get; } = reason;
}
