using Xiangqi.Core.Clocks;

namespace Xiangqi.Core.Notation;

/// <summary>
/// A record's clocks: its time control (the TimeControl tag) and the game time each mover had left after
/// its move (its comment's [%clk H:MM:SS]; none for a move without one).
/// </summary>
public sealed record PgnClocks(TimeControl? Control, IReadOnlyList<TimeSpan?> Left)
{
    /// <summary>The clocks a read game holds: its tag's time control, if it is one, and its moves' comments.</summary>
    public static PgnClocks Of(PgnGame game) =>
        new(game.TimeControl, [.. game.Comments.Select(ClockText.FromComment)]);
}
