using System.Globalization;
using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Strong;

/// <summary>
/// When the strong search stops: after <see cref="Depth"/> iterations, once <see cref="Nodes"/> nodes are
/// searched, or by the clock. <see cref="MoveTime"/> is the hard limit (the search stops inside an
/// iteration when it is reached); <see cref="SoftTime"/>, when given, is the time after which no new
/// iteration is begun (by default a little over half of <see cref="MoveTime"/>, as the next iteration
/// would rarely finish). With no limit at all the search runs until it is stopped. <see cref="Lines"/> asks for
/// that many best lines (MultiPV), each later one without the first moves of the lines before it.
/// </summary>
public sealed record StrongLimits
{
    /// <summary>The most lines a search gives.</summary>
    public const int MaxLines = 10;

    public int? Depth { get; init; }

    /// <summary>The best lines searched at each depth, 1 to <see cref="MaxLines"/>; one is the plain search.</summary>
    public int Lines
    {
        get;
        init => field = Math.Clamp(value, 1, MaxLines);
    } = 1;

    public long? Nodes { get; init; }

    public TimeSpan? MoveTime { get; init; }

    public TimeSpan? SoftTime { get; init; }

    public static StrongLimits ToDepth(int depth) => new() { Depth = depth };

    public static StrongLimits ForTime(TimeSpan time) => new() { MoveTime = time };
}

/// <summary>A score for the side to move: centipawns, or a mate in <see cref="MateIn"/> moves (negative when it is mated).</summary>
public readonly record struct StrongScore(int Value)
{
    public const int Mate = 30000;

    /// <summary>Scores beyond this are mates, counted in plies from the root.</summary>
    public const int MateBound = Mate - StrongSearchConstants.MaxPly;

    /// <summary>
    /// Scores beyond this decide the game: mates, and games the repetition rules end (perpetual check),
    /// which score as a mate at the ply they end, so that a lost side plays for the latest end of
    /// either kind. The table keeps them relative to the node.
    /// </summary>
    public const int DecisiveBound = MateBound;

    public bool IsMate => Math.Abs(Value) >= MateBound;

    /// <summary>Moves to the mate (of the side to move's: positive, against it: negative); 0 when not a mate.</summary>
    public int MateIn => !IsMate ? 0 : Value > 0 ? (Mate - Value + 1) / 2 : -(Mate + Value) / 2;

    /// <summary>"mate N" or "cp N", as engines print a score.</summary>
    public string ToUciText() => IsMate
        ? string.Create(CultureInfo.InvariantCulture, $"mate {MateIn}")
        : string.Create(CultureInfo.InvariantCulture, $"cp {Value}");

    public override string ToString() => ToUciText();
}

/// <summary>One of the best lines of a search: its score for the side to move and its moves, the root's move first.</summary>
public sealed record StrongLine(StrongScore Score, IReadOnlyList<Move> Moves);

/// <summary>
/// What one finished iteration of the strong search found: the best line's score and moves, and with more
/// lines asked all of them in <see cref="Lines"/>, best first (the first is the best line).
/// </summary>
public sealed record StrongInfo(
    int Depth,
    int SelectiveDepth,
    StrongScore Score,
    long Nodes,
    TimeSpan Elapsed,
    int Hashfull,
    IReadOnlyList<Move> PrincipalVariation)
{
    public long NodesPerSecond => Elapsed.TotalSeconds > 0 ? (long)(Nodes / Elapsed.TotalSeconds) : 0;

    /// <summary>The lines found, best first; one line, the best, unless more were asked.</summary>
    public IReadOnlyList<StrongLine> Lines { get; init; } = [];

    /// <summary>The UCI info line: depth, seldepth, score, nodes, nps, time, hashfull and pv in ICCS.</summary>
    public string ToUciText() => string.Create(
        CultureInfo.InvariantCulture,
        $"info depth {Depth} seldepth {SelectiveDepth} score {Score.ToUciText()} nodes {Nodes} nps {NodesPerSecond} time {(long)Elapsed.TotalMilliseconds} hashfull {Hashfull} pv {string.Join(' ', PrincipalVariation)}");
}

/// <summary>
/// The strong search's answer: the move (none when the side to move has none: it has lost), its score,
/// the depth of the last finished iteration, the nodes of all threads and the time taken.
/// </summary>
public sealed record StrongResult(Move? Move, StrongScore Score, int Depth, long Nodes, TimeSpan Elapsed, IReadOnlyList<Move> PrincipalVariation)
{
    /// <summary>The lines of the last finished iteration, best first (the first is the move's); none when there is no move.</summary>
    public IReadOnlyList<StrongLine> Lines { get; init; } = [];
}

internal static class StrongSearchConstants
{
    public const int MaxPly = 128;
}
