using Xiangqi.Core.Strong;

namespace Xiangqi.Core.Computer;

/// <summary>
/// How far the computer thinks. <see cref="Level"/> asks the game's fixed-depth search at one of its levels,
/// that many plies, which ends at its depth (or at <see cref="MoveTime"/>, with the best move of the last
/// depth finished). The searches that deepen until they are stopped end at <see cref="Depth"/> iterations,
/// <see cref="Nodes"/> nodes, or by the clock: <see cref="MoveTime"/> is the hard limit, which stops the
/// iteration under way; <see cref="SoftTime"/> is the time after which the strong search begins no new
/// iteration (by default a little over half of <see cref="MoveTime"/>); <see cref="TargetTime"/> is the time a
/// move on a clock aims at, of which each search spends its own share before it begins no new iteration.
/// The root moves of <see cref="Excluded"/> are not played. With no limit at all the strong search thinks
/// until it is cancelled. <see cref="Lines"/> asks the strong search for that many best lines (MultiPV); the
/// level and deepening searches give one.
/// </summary>
public sealed record ComputerLimits
{
    /// <summary>The share of <see cref="TargetTime"/> after which the strong search begins no new iteration, as an iteration takes about as long as all before it.</summary>
    public const double StrongTargetShare = 0.6;

    public int? Level { get; init; }

    public int? Depth { get; init; }

    public long? Nodes { get; init; }

    public TimeSpan? MoveTime { get; init; }

    public TimeSpan? SoftTime { get; init; }

    public TimeSpan? TargetTime { get; init; }

    /// <summary>The best lines the strong search gives at each depth, 1 to <see cref="StrongLimits.MaxLines"/>.</summary>
    public int Lines
    {
        get;
        init => field = Math.Clamp(value, 1, StrongLimits.MaxLines);
    } = 1;

    /// <summary>Root moves not to play, as (from row, from column, to row, to column).</summary>
    public IReadOnlyCollection<(int FromX, int FromY, int ToX, int ToY)> Excluded { get; init; } = [];

    /// <summary>The game's search at <paramref name="level"/>, that many plies.</summary>
    public static ComputerLimits AtLevel(int level) => new() { Level = level };

    public static ComputerLimits ToDepth(int depth) => new() { Depth = depth };

    /// <summary>Thinking for <paramref name="time"/>, the hard limit.</summary>
    public static ComputerLimits ForTime(TimeSpan time) => new() { MoveTime = time };

    /// <summary>The strong search's own limits are the computer's: depth, nodes, the hard and the soft time.</summary>
    public static implicit operator ComputerLimits(StrongLimits limits) => FromStrong(limits);

    public static ComputerLimits FromStrong(StrongLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        return new() { Depth = limits.Depth, Nodes = limits.Nodes, MoveTime = limits.MoveTime, SoftTime = limits.SoftTime, Lines = limits.Lines };
    }

    /// <summary>The limits of a strong search: its soft time given, or its share of the target time, or its own default.</summary>
    internal StrongLimits ForStrongSearch() => new()
    {
        Depth = Depth,
        Nodes = Nodes,
        MoveTime = MoveTime,
        SoftTime = SoftTime ?? TargetTime * StrongTargetShare,
        Lines = Lines,
    };

    /// <summary>Whether a search that deepens depth by depth starts the next depth after <paramref name="elapsed"/>: while less than a third of the target time is used.</summary>
    internal bool AllowsNextDepth(TimeSpan elapsed) => TargetTime is not { } target || elapsed.Ticks * 3 < target.Ticks;

    /// <summary>Whether a clock bounds the search, so that compiling its code first would count against the time.</summary>
    internal bool IsTimed => MoveTime is not null || TargetTime is not null;
}
