using System.Globalization;

namespace Xiangqi.Core.Clocks;

/// <summary>
/// A clock's time as a record writes it after a move, "{[%clk 0:09:58]}": hours, minutes and seconds, the
/// game time the mover has left.
/// </summary>
public static class ClockText
{
    /// <summary>The comment of a move's clock: "[%clk 0:09:58]", whole seconds, rounded down.</summary>
    public static string Comment(TimeSpan left) =>
        string.Create(CultureInfo.InvariantCulture, $"[%clk {(int)left.TotalHours}:{left.Minutes:00}:{left.Seconds:00}]");

    /// <summary>The time of a "[%clk H:MM:SS]" in a comment, none when it has none or it is malformed.</summary>
    public static TimeSpan? FromComment(string comment)
    {
        var start = comment.IndexOf("[%clk ", StringComparison.Ordinal);
        var end = start < 0 ? -1 : comment.IndexOf(']', start);
        if (end < 0)
        {
            return null;
        }

        var parts = comment[(start + 6)..end].Trim().Split(':');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var hours) || hours > 24
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) || minutes > 59 || parts[1].Length != 2
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds > 59 || parts[2].Length != 2)
        {
            return null;
        }

        return new TimeSpan(hours, minutes, seconds);
    }
}
